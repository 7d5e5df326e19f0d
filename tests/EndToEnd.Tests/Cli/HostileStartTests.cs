/*
 * Starts the game on files and folders it cannot use and checks the exit code, the messages and
 * what is left on disk. Tests that look inside a run use HeadlessGame, while those about the
 * command line itself go through RunMain, which calls Program.Run in this process and captures
 * standard error. Each test prepares its own folder before the start, and most then compare the
 * files afterwards with what was put there. SettingsFileProbe and TempDir are small helpers for
 * reading settings back and cleaning up.
 */
using System.Text;
using System.Text.RegularExpressions;
using ApexDrive.Desktop;
using ApexDrive.Desktop.Cli;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Storage;

namespace ApexDrive.EndToEnd.Tests.Cli;

/// <summary>Starts on damaged, foreign, locked and unwritable files and folders: the game starts on defaults or stops with one clear line and its own exit code.</summary>
public class HostileStartTests
{
    static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Runs the executable's command line in this process and returns its exit code and what it wrote to standard error.</summary>
    internal static (int Code, string Error) RunMain(params string[] args)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        // The tuple is evaluated from left to right, so the error text is taken after Run has
        // finished writing it.
        try { return (Program.Run(args), error.ToString()); }
        finally { Console.SetError(saved); }
    }

    /// <summary>
    /// The doubled backslashes leave the surrogate escapes for the JSON reader to meet, unpaired.
    /// The two long entries fill MaxFileBytes with one value, so the JSON around it takes the file
    /// over the limit.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "config/settings.json", [0x7B, 0x22, 0xFF, 0x22, 0x3A, 0x31, 0x7D] },
        { "config/settings.json", B("{\"\\ud800\": 1}") },
        { "config/settings.json", B("{\"ads-config-url\": \"\\udfff\"}") },
        { "config/settings.json", B("{\"window-width\": " + new string('9', SettingsFile.MaxFileBytes) + "}") },
        { "data/prefs.json", B("{\"version\":1,\"ints\":{\"Money\":5},\"strings\":{\"Name\":\"\\ud800\"}}") },
        { "data/prefs.json", B("{\"version\":1,\"ints\":{\"\\udbff\":5},\"strings\":{}}") },
        { "data/prefs.json", [0xFF, 0xFE, 0x7B, 0x00, 0x7D, 0x00] },
        { "data/prefs.json", B("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":\"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_a_log_line_and_the_game_starts_on_defaults(string file, byte[] content)
    {
        // The predicate names the error that this start is meant to log.
        using var game = new HeadlessGame().ExpectError(m => m.Contains("is damaged"));
        var path = Path.Combine(game.Root, file);
        // The folder is made by hand because the game has not run here yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);

        var run = game.Run("--frames", "30");

        Assert.Equal(0, run.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        // The copy set aside must hold the same bytes, so that nothing of the player's file is
        // lost.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(HeadlessGame.ErrorLines(run.Log), m => m.Contains("is damaged") && m.Contains(aside));
        // Whichever file was damaged, the settings file must load without an error after the run.
        Assert.Equal(0, new SettingsFileProbe(Path.Combine(game.Root, "config", "settings.json")).Errors);
    }

    [Fact]
    public void A_byte_order_mark_on_both_files_is_read_and_nothing_is_set_aside()
    {
        using var game = new HeadlessGame();
        Directory.CreateDirectory(Path.Combine(game.Root, "data"));
        Directory.CreateDirectory(Path.Combine(game.Root, "config"));
        // The three bytes are the UTF-8 byte order mark, spread in front of otherwise valid JSON.
        // A value of 4321 read back shows that the content was used, not defaults.
        File.WriteAllBytes(Path.Combine(game.Root, "data", "prefs.json"), [0xEF, 0xBB, 0xBF, .. B("{\"version\":1,\"ints\":{\"Money\":4321},\"strings\":{}}")]);
        File.WriteAllBytes(Path.Combine(game.Root, "config", "settings.json"), [0xEF, 0xBB, 0xBF, .. B("{\"sandbox-boxes\": 3}")]);
        int money = -1, boxes = -1;

        var run = game.Run(["--frames", "5"], e =>
        {
            money = e.Services.Get<PreferenceStore>().GetInt("Money");
            boxes = e.Services.Get<SettingsFile>().GetInt("sandbox-boxes");
        });

        Assert.Equal((0, 4321, 3), (run.ExitCode, money, boxes));
        Assert.Empty(Directory.GetFileSystemEntries(game.Root, "*.damaged-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Out_of_range_settings_fall_back_to_their_defaults_with_a_warning_naming_each()
    {
        using var game = new HeadlessGame();
        Directory.CreateDirectory(Path.Combine(game.Root, "config"));
        // The values are raw JSON text: "0" becomes the number 0, while the entries with escaped
        // quotes become JSON strings.
        var named = new Dictionary<string, string>
        {
            ["http-timeout-seconds"] = "0", ["reachability-interval-seconds"] = "0", ["reachability-timeout-seconds"] = "1e300",
            ["http-max-body-bytes"] = "-5", ["quality-level"] = "99", ["room-server-port"] = "-1", ["sandbox-boxes"] = "20000000",
            ["window-width"] = "1e300", ["resolution-scale"] = "-1e300", ["force-internet"] = "\"sometimes\"", ["reachability-target"] = "\"no port\"",
        };
        File.WriteAllText(Path.Combine(game.Root, "config", "settings.json"), "{" + string.Join(",", named.Select(p => $"\"{p.Key}\": {p.Value}")) + "}");
        int boxes = -1;

        var run = game.Run(["--scene", "Sandbox", "--frames", "30"], e => boxes = e.Services.Get<SettingsFile>().GetInt("sandbox-boxes"));

        // 60 is the default for sandbox-boxes. The 20000000 in the file is dropped, not cut down
        // to the upper limit of 5000.
        Assert.Equal((0, 60), (run.ExitCode, boxes));
        var warnings = run.Log.Split('\n').Where(l => l.Contains(" WARN ")).ToList();
        foreach (var name in named.Keys)
            Assert.Single(warnings, l => l.Contains($"\"{name}\" needs") && l.Contains("using the default"));
        // .NET argument exceptions add "(Parameter 'name')" to their message, so this word would
        // mean that a raw exception text had reached the log.
        Assert.DoesNotContain("Parameter", run.Log);
    }

    [Theory]
    [InlineData("http-timeout-seconds=0", "\"http-timeout-seconds\" needs a number from 0.1 to 600")]
    [InlineData("reachability-interval-seconds=1e300", "\"reachability-interval-seconds\" needs a number from 1 to 86400")]
    [InlineData("sandbox-boxes=20000000", "\"sandbox-boxes\" needs a whole number from 0 to 5000")]
    [InlineData("room-server-port=-1", "\"room-server-port\" needs a whole number from 1 to 65535")]
    [InlineData("quality-level=99", "\"quality-level\" needs a whole number from -1 to 4")]
    public void An_out_of_range_setting_on_the_command_line_is_a_usage_error_naming_the_setting(string set, string message)
    {
        using var dir = new TempDir();
        // The same kind of value that only draws a warning in the settings file stops the start
        // when given with --set.
        var (code, error) = RunMain("--headless", "--data-dir", dir.Path, "--frames", "5", "--set", set);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain("Parameter", error);
    }

    /// <summary>
    /// Null content stands for a folder at that path; otherwise the bytes are written as the file.
    /// </summary>
    public static TheoryData<string, byte[]?> ForeignSettings => new()
    {
        { "folder", null },
        { "notes.txt", B("shopping: eggs, milk\n") },
        { "package.json", B("{\"name\":\"tool\",\"version\":\"2.0.0\"}") },
        { "blob.bin", [0x00, 0x01, 0xFF, 0xFE] },
    };

    [Theory]
    [MemberData(nameof(ForeignSettings))]
    public void A_settings_file_that_is_not_ours_is_refused_with_exit_2_and_left_as_it_was(string name, byte[]? content)
    {
        using var game = new HeadlessGame().ExpectError(m => m.Contains("is not a settings file"));
        var place = Path.Combine(game.Root, "elsewhere");
        Directory.CreateDirectory(place);
        var path = Path.Combine(place, name);
        if (content == null) Directory.CreateDirectory(path); else File.WriteAllBytes(path, content);

        var run = game.Run("--settings", path, "--frames", "5");

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains($"--settings '{path}' is not a settings file", run.Error);
        // The path must be the only entry, so no temporary or set-aside copy was made beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(place));
        if (content != null) Assert.Equal(content, File.ReadAllBytes(path));
        else Assert.Empty(Directory.GetFileSystemEntries(path));
        // The refusal comes before the preference store has written anything.
        Assert.False(File.Exists(Path.Combine(game.Root, "data", "prefs.json")));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    public void A_device_given_as_the_settings_file_is_refused_without_being_read(string device)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var game = new HeadlessGame().ExpectError(m => m.Contains("is not a settings file"));

        // /dev/zero has no end, so a start that tried to read it whole would never return.
        var run = game.Run("--settings", device, "--frames", "5");

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains("a device", run.Error);
    }

    /// <summary>Folders the game cannot write, made so even for root: a file where a folder must be, a folder where the lock file must be.</summary>
    [Theory]
    [InlineData("data", "file", "Cannot create the data folder")]
    [InlineData("data/prefs.lock", "folder", "prefs.lock' is a folder")]
    public void An_unwritable_data_folder_gives_one_line_and_exit_5(string what, string kind, string message)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, what);
        // For "data" this is the temporary folder itself; for "data/prefs.lock" it creates the
        // data folder, so that only the lock's own place is blocked.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (kind == "file") File.WriteAllText(path, "not a folder");
        else Directory.CreateDirectory(path);

        var (code, error) = RunMain("--headless", "--data-dir", dir.Path, "--frames", "5");

        Assert.Equal(ExitCodes.DataFolderUnwritable, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains(message));
        // Lines starting with "at " are the frames of a .NET stack trace; the user must get the
        // one message without them.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A data folder marked immutable, which even root cannot write in. Where the file system or the container does not
    /// allow the mark (chattr fails), the file-in-place cases above stand for this one.
    /// </summary>
    [Fact]
    public void An_immutable_data_folder_gives_one_line_and_exit_5()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // A normal first run creates the data folder, so the mark goes on a folder that is known
        // to work.
        Assert.Equal(0, RunMain("--headless", "--data-dir", dir.Path, "--frames", "5").Code);
        if (!Chattr("+i", data)) return;
        try
        {
            var (code, error) = RunMain("--headless", "--data-dir", dir.Path, "--frames", "5");

            Assert.Equal(ExitCodes.DataFolderUnwritable, code);
            Assert.Single(error.Split('\n'), l => l.Contains($"Cannot write in the data folder '{data}'"));
        }
        finally
        {
            // The mark has to go before dir is disposed, or the folder could not be deleted. The
            // using declaration disposes after this finally.
            Chattr("-i", data);
        }
    }

    /// <summary>
    /// Returns true only when chattr ended within ten seconds with code 0, so a missing program, a
    /// refusal and a timeout all count as not marked.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var p = System.Diagnostics.Process.Start(start)!;
            p.WaitForExit(10000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be started, for example where
            // chattr is not installed.
            return false;
        }
    }

    [Fact]
    public void A_state_or_config_folder_that_cannot_be_written_does_not_stop_the_game()
    {
        using var dir = new TempDir();
        // A file in the place of each folder keeps the game from creating it, even when the tests
        // run as root.
        File.WriteAllText(Path.Combine(dir.Path, "state"), "a file where the log folder belongs");
        File.WriteAllText(Path.Combine(dir.Path, "config"), "a file where the settings folder belongs");

        var (code, error) = RunMain("--headless", "--data-dir", dir.Path, "--frames", "5");

        Assert.Equal(0, code);
        Assert.Contains("Cannot open log file", error);
        Assert.Contains("the settings hold for this run only", error);
    }

    [Fact]
    public void A_second_game_on_the_same_folders_writes_nothing_logs_why_and_exits_4()
    {
        using var dir = new TempDir();
        // The lock is held by this test, standing in for a first game, and is released only at the
        // end, before dir is deleted. Taking it also creates the data folder.
        using var first = StoreLock.Take(Path.Combine(dir.Path, "data"));

        var (code, error) = RunMain("--headless", "--data-dir", dir.Path, "--frames", "5");

        Assert.Equal(ExitCodes.AlreadyRunning, code);
        Assert.Contains("Another ApexDrive is already running", error);
        Assert.Equal(["prefs.lock"], Directory.GetFileSystemEntries(Path.Combine(dir.Path, "data")).Select(Path.GetFileName));
        // Neither a state nor a config folder may appear: a refused game does not even create a
        // log.
        Assert.Equal([Path.Combine(dir.Path, "data")], Directory.GetFileSystemEntries(dir.Path));

        // With the first game's log in place, the refused one adds its reason to it and changes nothing else.
        Directory.CreateDirectory(Path.Combine(dir.Path, "state"));
        var logFile = Path.Combine(dir.Path, "state", "apexdrive.log");
        File.WriteAllText(logFile, "2025-01-01T00:00:00.000Z INFO  first game\n");
        Directory.CreateDirectory(Path.Combine(dir.Path, "config"));
        // This byte is not valid JSON, so a game that loaded the settings would set the file
        // aside. Finding it unchanged and alone shows that the refused one never got that far.
        File.WriteAllBytes(Path.Combine(dir.Path, "config", "settings.json"), [0xFF]);
        Assert.Equal(ExitCodes.AlreadyRunning, RunMain("--headless", "--data-dir", dir.Path, "--frames", "5").Code);
        var log = File.ReadAllLines(logFile);
        // One line was there before, so the refused start has added exactly one.
        Assert.Equal(2, log.Length);
        Assert.Contains("A second game was refused: Another ApexDrive is already running", log[1]);
        Assert.Equal([0xFF], File.ReadAllBytes(Path.Combine(dir.Path, "config", "settings.json")));
        Assert.Single(Directory.GetFileSystemEntries(Path.Combine(dir.Path, "config")));
    }

    [Theory]
    [InlineData("/dev/zero", "a device")]
    [InlineData("folder", "a folder")]
    [InlineData("bad-utf8", "Unable to translate bytes")]
    [InlineData("nan", "script line 1")]
    [InlineData("index", "script line 2")]
    public void A_play_script_that_cannot_be_used_is_a_usage_error(string which, string message)
    {
        if (which == "/dev/zero" && !OperatingSystem.IsLinux()) return;
        using var game = new HeadlessGame();
        var path = which switch
        {
            "/dev/zero" => which,
            "folder" => Directory.CreateDirectory(Path.Combine(game.Root, "scripts")).FullName,
            "bad-utf8" => BadUtf8Script(game),
            "nan" => game.Script("at NaN press PlayButton"),
            _ => game.Script("at 1 press PlayButton", "at 2 hold 999 1"),
        };

        var run = game.Run("--script", path, "--frames", "5");

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.Contains(message, run.Error);
    }

    static string BadUtf8Script(HeadlessGame game)
    {
        // Script is called only to get a file path; its content is then replaced with raw bytes,
        // as a string could not carry the broken encoding. 0xC3 opens a two-byte sequence that the
        // file ends without completing.
        var path = game.Script("");
        File.WriteAllBytes(path, [.. B("at 1 type "), 0xC3]);
        return path;
    }

    [Fact]
    public void A_crash_reaches_the_log_file_before_the_game_exits()
    {
        using var game = new HeadlessGame();
        // The exception must come back out of Run unchanged as well as being logged, so the test
        // catches it here and reads the log afterwards.
        var boom = Assert.Throws<InvalidOperationException>(() => game.Run(["--frames", "5"], _ => throw new InvalidOperationException("boom at the first frame")));
        Assert.Equal("boom at the first frame", boom.Message);
        var log = File.ReadAllText(game.LogFile);
        Assert.Contains("ERROR The game crashed", log);
        Assert.Contains("InvalidOperationException: boom at the first frame", log);
    }

    [Fact]
    public void When_the_reward_cannot_be_saved_the_outcome_line_does_not_claim_it_was_kept()
    {
        using var game = new HeadlessGame().ExpectError(m => m.StartsWith("Cannot write preference store file", StringComparison.Ordinal));
        // The store writes through this temporary name, so a folder in its place makes the write
        // fail.
        var temp = Path.Combine(game.Root, "data", "prefs.json.tmp");
        var run = game.Run(["--scene", "HudTest", "--script", game.Script("at 1 press ForceComplete"), "--exit-on-outcome", "--game-seconds", "30"],
            _ => Directory.CreateDirectory(temp)); // every write of the store now fails, as on a full disk

        var line = run.LastLine("outcome:");
        Assert.NotNull(line);
        // The whole line is matched from start to end, and the group picks out the reward that was
        // won but not saved.
        var m = Regex.Match(line!, @"^outcome: Level Completed money: 0 \(\+(\d+) not saved: the preference store cannot be written\)$");
        Assert.True(m.Success, line);
        Assert.InRange(int.Parse(m.Groups[1].Value), 10000, 24999);
        // The arrow belongs to the form used for a saved reward, old sum to new, and must not
        // appear here.
        Assert.DoesNotContain("->", line);
    }

    /// <summary>Reads a settings file the way the game does and counts what it would complain about.</summary>
    sealed class SettingsFileProbe
    {
        /// <summary>
        /// The log is new and private to the probe, so the count covers this one load and nothing
        /// from the game's run.
        /// </summary>
        public SettingsFileProbe(string path)
        {
            using var log = new ApexDrive.Platform.Logging.Log();
            var settings = new SettingsFile(path, log);
            settings.Load();
            Errors = log.Entries.Count(e => e.Level == ApexDrive.Platform.Logging.LogLevel.Error);
        }

        public int Errors { get; }
    }

    sealed class TempDir : IDisposable
    {
        /// <summary>
        /// Each instance gets a folder with a unique name, so tests running at the same time do not
        /// share a lock or settings.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("apexdrive-hostile-").FullName;
        public void Dispose()
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not turn a
            // passed test into a failed one.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
