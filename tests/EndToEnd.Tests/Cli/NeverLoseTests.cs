/*
 * Runs the game against temporary data folders and checks what is left on disk, in the log, on the
 * error stream and in the exit code. Tests either drive a HeadlessGame and hook its frames, call
 * RunMain for an exit code and error text, or start a process of their own where a hang or a
 * process limit is involved. Ints and Store read and write the preference file directly as JSON,
 * so the checks do not depend on the store's own reader. Tests that call Temp delete the folder in
 * a finally block. Many cases rest on links, pipes, /proc, /dev/full or file modes, so the class
 * is marked unsupported on Windows.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ApexDrive.Desktop.Cli;
using ApexDrive.EndToEnd.Tests.Ads;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.EndToEnd.Tests.Window;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Tests.Storage;

namespace ApexDrive.EndToEnd.Tests.Cli;

/// <summary>
/// The real game, headless, never loses what the player has: money won before the menu first ran, a purchase cut
/// short, files that are not the game's, the lines of the log; and says the truth in its exit code and its lines.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class NeverLoseTests
{
    /// <summary>
    /// Arguments for a run that stops at the level's outcome. The 30 game seconds are the upper
    /// bound if none comes, and each caller adds the script that brings the outcome about.
    /// </summary>
    static readonly string[] Win = ["--scene", "HudTest", "--exit-on-outcome", "--game-seconds", "30"];

    static (int Code, string Error) RunMain(params string[] args) => HostileStartTests.RunMain(args);

    /// <summary>
    /// Reads the integers from the file as it is on disk at this moment, not from the running
    /// game's memory. It throws if the file is absent or is not whole JSON, so calling it during a
    /// run also proves the file is readable then.
    /// </summary>
    static Dictionary<string, int> Ints(string root)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, "data", PreferenceStore.FileName)));
        return json.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// Writes a store before the game starts. Both arguments are the inside of a JSON object,
    /// pasted in unescaped: "Money":5 gives
    /// {"version":1,"ints":{"Money":5},"strings":{"Name":"Driver"}}.
    /// </summary>
    static void Store(string root, string ints, string strings = "\"Name\":\"Driver\"")
    {
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", PreferenceStore.FileName), $"{{\"version\":1,\"ints\":{{{ints}}},\"strings\":{{{strings}}}}}");
    }

    static string Temp() => Directory.CreateTempSubdirectory("apexdrive-neverlose-").FullName;

    // ---- the first-run grant ----

    [Fact]
    public void Money_won_before_the_menu_first_ran_is_kept_beside_the_first_run_grant()
    {
        // The order of runs matters: the first goes straight to a level, so money reaches the
        // store while the grant has not been made, and the second opens without a scene and makes
        // the grant. A grant that set the balance instead of adding to it would leave 200000 and
        // lose the reward.
        using var game = new HeadlessGame();
        var won = game.Run([.. Win, "--script", game.Script("at 1 press ForceComplete")]).LastLine("outcome:");
        // The balance starts at 0, so the number after the arrow is both the new balance and the
        // reward. A line of another shape fails the next assertion, which prints it.
        var m = Regex.Match(won ?? "", @"money: 0 -> (\d+)$");
        Assert.True(m.Success, won);
        int reward = int.Parse(m.Groups[1].Value);

        game.Run("--game-seconds", "3");
        // OOnce is the mark stored with the grant. The run after this one finds it set and must
        // leave the sum alone.
        Assert.Equal((200000 + reward, 1), (Ints(game.Root)["Money"], Ints(game.Root)["OOnce"]));

        // Once made, the grant is never made again.
        game.Run("--game-seconds", "3");
        Assert.Equal(200000 + reward, Ints(game.Root)["Money"]);
    }

    // ---- a purchase is one change of the store ----

    public static TheoryData<Fault, int> PurchaseFaults => new()
    {
        { Fault.Create, 0 }, { Fault.ShortWrite, 0 }, { Fault.DiskFull, 0 }, { Fault.Flush, 0 }, { Fault.Rename, 0 },
        { Fault.LinkInTheWay, 0 }, { Fault.PipeInTheWay, 0 },
        // The second write after the buy press: with two writes per purchase this one would lose the money's half.
        { Fault.DiskFull, 1 }, { Fault.Rename, 1 },
    };

    [Theory]
    [MemberData(nameof(PurchaseFaults))]
    public void A_purchase_reaches_the_disk_whole_or_not_at_all_whatever_step_of_its_write_fails(Fault fault, int skip)
    {
        // The store starts with 200000 and the grant already marked as made, so the purchase is
        // what moves the money. It costs 80000 and sets B4, which leaves two valid states on disk:
        // (0, 200000) before and (1, 120000) after. A pair such as (1, 200000) or (0, 120000) is a
        // purchase torn in half.
        var files = new FaultyFileSystem();
        using var game = new HeadlessGame { Files = files }.ExpectError(m => m.StartsWith("Cannot write preference store file", StringComparison.Ordinal));
        files.Victim = Path.Combine(game.Root, "victim.txt");
        Store(game.Root, "\"Money\":200000,\"OOnce\":1,\"Demo\":1");
        File.WriteAllText(files.Victim, "outside");
        bool armed = false;
        var seen = new HashSet<(int, int)>();

        game.Run(["--game-seconds", "6", "--script", game.Script("at 4.5 press PlayButton", "at 4.6 press RightButton", "at 4.7 press RightButton",
            "at 4.8 press RightButton", "at 4.9 press RightButton", "at 5 press BuyButton")], e => e.FrameEnded += () =>
        {
            // Armed once, between the last RightButton press at 4.9 and the buy at 5, so that
            // writes made while the menu starts do not use up the fault. With skip at 1 the first
            // write after arming passes and the next one is hit.
            if (!armed && e.Time.Time >= 4.95) { files.Arm(fault, skip); armed = true; }
            // Reading the file at the end of each frame shows what a player would find if the game
            // died there, so a torn state is caught even when a later write would mend it.
            var disk = Ints(game.Root);
            seen.Add((disk.GetValueOrDefault("B4"), disk["Money"]));
        });

        // Read once more after the run, because writes made while the game shuts down come after
        // the last frame seen above.
        var after = Ints(game.Root);
        seen.Add((after.GetValueOrDefault("B4"), after["Money"]));
        // Subset takes the allowed pairs first: each pair seen must be among them, but both need
        // not occur. A blocked purchase shows just the first.
        Assert.Subset(new HashSet<(int, int)> { (0, 200000), (1, 120000) }, seen);
        // With skip at 1 no count is asserted, since a purchase saved in a single write may leave
        // no second write for the fault to hit.
        if (skip == 0) Assert.Equal(1, files.Fired);
        // What was put in the way stays in the way; anything else is retried and the purchase is saved.
        bool blocked = fault is Fault.LinkInTheWay or Fault.PipeInTheWay;
        Assert.Equal(blocked ? (0, 200000) : (1, 120000), (after.GetValueOrDefault("B4"), after["Money"]));
        Assert.Equal("outside", File.ReadAllText(files.Victim));
    }

    // ---- files that are not the game's ----

    public static TheoryData<string, string> InTheWay => new()
    {
        { "config/settings.json.tmp", "link" },
        { "config/settings.json.tmp", "pipe" },
        { "elsewhere/mine.json.tmp", "link" },
        { "elsewhere/mine.json.tmp", "pipe" },
        { "state/apexdrive.log", "link" },
        { "state/apexdrive.log", "pipe" },
        { "state/room-server.log", "pipe" },
    };

    /// <summary>Run as a process of its own: a pipe that hangs the game fails the test by its time limit.</summary>
    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_link_or_pipe_where_the_game_writes_is_refused_with_one_line_and_the_game_goes_on(string where, string what)
    {
        // The obstacle is placed before the game starts, at the exact path the game will write: a
        // temporary file beside a settings file, or a log. The link leads to outside.txt, whose
        // text would change if the game wrote through it.
        using var game = new GameProcess();
        var path = Path.Combine(game.DataDir, where);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var outside = Path.Combine(game.DataDir, "outside.txt");
        File.WriteAllText(outside, "not the game's\n");
        if (what == "link") File.CreateSymbolicLink(path, outside); else FaultyFileSystem.MakePipe(path);
        // The room server's log is tested by running the room server, the other paths by a short
        // headless game.
        var args = where.Contains("room-server") ? new[] { "--room-server", "--port", "0", "--real-seconds", "1" }
            : ["--headless", "--frames", "30"];
        // Naming elsewhere/mine.json as the settings file makes mine.json.tmp beside it the path
        // that is blocked.
        if (where.StartsWith("elsewhere", StringComparison.Ordinal)) args = [.. args, "--settings", Path.Combine(game.DataDir, "elsewhere", "mine.json")];

        var run = game.Run(args, timeoutSeconds: 60);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        // The entry must still be a link or a pipe afterwards. Deleting it or renaming a regular
        // file over it would also leave outside.txt untouched, so this needs a check of its own.
        Assert.Equal(what == "link" ? FileKind.Link : FileKind.Other, FileSystem.Real.EntryAt(path));
        // The closing quote after the file name ties the match to the path as quoted in the
        // message, and the kind must be named too. One such line is allowed, so a refusal repeated
        // at each write would fail.
        var lines = run.Error.Split('\n').Where(l => l.Contains(Path.GetFileName(path) + "'") && l.Contains(what == "link" ? "a symbolic link" : "a device, pipe or socket")).ToList();
        Assert.Single(lines);
    }

    [Fact]
    public void A_running_game_keeps_the_reasons_that_refused_games_add_to_its_log()
    {
        var root = Temp();
        try
        {
            // The test holds the store's lock itself and so plays the part of the running game.
            // Each RunMain below then finds the folder taken and returns AlreadyRunning.
            using var held = StoreLock.Take(Path.Combine(root, "data"));
            var file = Path.Combine(root, "state", Log.FileName);
            // The log stays open across all eight refusals, so two writers take turns on one file.
            // It is closed before the file is read.
            using (var running = new Log(file))
            {
                for (int i = 0; i < 8; i++)
                {
                    running.Info($"running game line {i}");
                    Assert.Equal(ExitCodes.AlreadyRunning, RunMain("--headless", "--data-dir", root, "--frames", "5").Code);
                }
                running.Info("running game last line");
            }

            var lines = File.ReadAllLines(file);
            // Eight lines in the loop, one last line and eight refusals make 17. An exact total
            // shows that neither writer overwrote the other's lines and that a refusal adds one
            // line and no more.
            Assert.Equal(17, lines.Length);
            Assert.Equal(8, lines.Count(l => l.Contains("WARN  A second game was refused: Another ApexDrive is already running")));
            Assert.Equal(9, lines.Count(l => l.Contains("INFO  running game")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_settings_file_named_by_the_player_keeps_its_inode_mode_and_links_and_the_store_is_the_owners_alone()
    {
        // A hard link shares its inode with the file it was made from. Saving by writing a new
        // file and renaming it over mine.json would give that name a new inode and leave
        // mine-link.json on the old one, so inode, mode and text are compared before and after a
        // full run.
        using var game = new HeadlessGame();
        var mine = Path.Combine(game.Root, "mine.json");
        Directory.CreateDirectory(game.Root);
        File.WriteAllText(mine, "{\"sandbox-boxes\": 3}");
        File.SetUnixFileMode(mine, FileSystem.OwnerOnly);
        var link = Path.Combine(game.Root, "mine-link.json");
        Tool("ln", mine, link);
        var inode = Tool("stat", "-c", "%i", mine);

        var run = game.Run("--settings", mine, "--scene", "HudTest", "--script", game.Script("at 1 press ForceComplete"), "--exit-on-outcome", "--game-seconds", "30");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal((inode, FileSystem.OwnerOnly, "{\"sandbox-boxes\": 3}"), (Tool("stat", "-c", "%i", mine), File.GetUnixFileMode(mine), File.ReadAllText(mine)));
        Assert.Equal("{\"sandbox-boxes\": 3}", File.ReadAllText(link));
        // The game created these two files itself, so their mode comes from the game and not from
        // the test's set-up.
        Assert.Equal(FileSystem.OwnerOnly, File.GetUnixFileMode(Path.Combine(game.Root, "data", PreferenceStore.FileName)));
        Assert.Equal(FileSystem.OwnerOnly, File.GetUnixFileMode(Path.Combine(game.Root, "data", PreferenceStore.LockFileName)));
    }

    /// <summary>
    /// Runs a command and returns its trimmed output. The output is read to its end before the
    /// wait, since a child blocked on a full pipe would never exit. A nonzero exit code fails the
    /// calling test.
    /// </summary>
    static string Tool(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output;
    }

    // ---- exit codes ----

    public static TheoryData<string, string, int, string> ExitCases => new()
    {
        { "/dev/null/x", "room-server", ExitCodes.DataFolderUnwritable, "Cannot create the data folder" },
        { "a regular file", "room-server", ExitCodes.DataFolderUnwritable, "Cannot create the data folder" },
        { "/proc/apexdrive-test", "room-server", ExitCodes.DataFolderUnwritable, "Cannot create the data folder" },
        { "/dev/null/x", "game", ExitCodes.DataFolderUnwritable, "Cannot create the data folder" },
        { "a regular file", "game", ExitCodes.DataFolderUnwritable, "Cannot create the data folder" },
        { "/proc/apexdrive-test", "game", ExitCodes.DataFolderUnwritable, "Cannot create the data folder" },
        { "", "--audio-out /dev/full", ExitCodes.Usage, "--audio-out /dev/full: No space left on device" },
        { "", "--audio-out FOLDER", ExitCodes.Usage, "is a folder, not a file" },
        { "", "--telemetry /dev/full", ExitCodes.Usage, "--telemetry /dev/full: No space left on device" },
        { "", "--screenshot FOLDER@1", ExitCodes.Usage, "is a folder, not a file" },
        { "", "--screenshot /dev/full@1", ExitCodes.Usage, "--screenshot /dev/full: it is a device, pipe or socket, not a file" },
        { "", "--screenshot FILE/shot.png@1", ExitCodes.Usage, "is a file, not a folder" },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void A_place_that_cannot_be_written_gives_one_line_and_the_exit_code_of_the_readme(string dataDir, string option, int code, string message)
    {
        // An empty dataDir means the fresh, writable folder, so that the option is the one thing
        // that can fail. "a regular file" puts a file where the folder should be, and other values
        // are used as they stand.
        var root = Temp();
        try
        {
            var file = Path.Combine(root, "file");
            File.WriteAllText(file, "a file");
            var dir = dataDir switch { "" => root, "a regular file" => file, _ => dataDir };
            var args = new List<string> { "--data-dir", dir };
            // Besides the two named modes, an option is text to be filled in and split at spaces:
            // "--screenshot FILE/shot.png@1" becomes two arguments, the second being the path of
            // the file followed by /shot.png@1. The temporary path must therefore hold no space.
            if (option == "room-server") args.AddRange(["--room-server", "--port", "0", "--real-seconds", "1"]);
            else if (option == "game") args.AddRange(["--headless", "--frames", "5"]);
            else args.AddRange(["--headless", "--frames", "5", .. option.Replace("FOLDER", root).Replace("FILE", file).Split(' ')]);

            var (exit, error) = RunMain([.. args]);

            Assert.True(exit == code, error);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // One line carries the reason. The checks after it rule out a crash report and the "at
            // " lines of a stack trace.
            Assert.Single(lines, l => l.Contains(message));
            Assert.DoesNotContain("crashed", error);
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// A file that cannot grow past 16 KiB (the shell's file size limit, its signal ignored so a write fails as on a
    /// full disk): the telemetry stops with one line, the game plays on to its end, and the run ends with 2.
    /// </summary>
    [Fact]
    public async Task Telemetry_that_fills_its_disk_stops_with_one_line_and_the_run_ends_with_2()
    {
        using var game = new GameProcess();
        var csv = Path.Combine(game.DataDir, "run.csv");
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The runtime's own start-up wants files larger than the limit without its write-xor-execute mapping.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        // In bash -c the first argument after the command text becomes $0, here the game's
        // assembly, and the rest become $@. The ignored signal and the size limit both survive
        // exec, which replaces the shell, so the exit code read below is the game's own.
        foreach (var a in new[] { "-c", "trap '' XFSZ; ulimit -f 16; exec dotnet \"$0\" \"$@\"", GameProcess.GameAssembly, "--headless", "--data-dir", game.DataDir,
                     "--scene", "5", "--autodrive", "--game-seconds", "60", "--telemetry", csv, "--seed", "1" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are drained while the game runs. If either pipe filled up, the game would
        // block on writing and the wait would time out.
        var errorText = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120)); }
        finally { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        var error = await errorText;

        Assert.True(p.ExitCode == ExitCodes.Usage, error);
        Assert.Single(error.Split('\n'), l => l.Contains($"ERROR --telemetry '{csv}': File too large") && l.EndsWith("no more rows are written", StringComparison.Ordinal));
        Assert.DoesNotContain("crashed", error);
        // The limit of 16 blocks of 1024 bytes is 16384, and the file must be filled exactly to
        // it: rows are kept up to the last byte that fits.
        Assert.Equal(16 * 1024, new FileInfo(csv).Length);
    }

    /// <summary>A folder that exists but takes no file, found only when the picture is written.</summary>
    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_not_reported_saved_and_the_run_ends_with_2()
    {
        // /proc/self is a real folder, so a check of the folder's existence passes and the failure
        // comes at the write. The second picture, at 1.5, shows that the run goes on and still
        // saves what it can, although the exit code reports the failure.
        using var game = new GameProcess();
        var good = Path.Combine(game.DataDir, "good.png");

        var run = game.Run(["--scene", "Sandbox", "--game-seconds", "2", "--screenshot", "/proc/self/shot.png@1", "--screenshot", good + "@1.5"]);

        Assert.Equal(ExitCodes.Usage, run.ExitCode);
        Assert.DoesNotContain("screenshot saved: /proc/self/shot.png", run.Error);
        Assert.Single(run.Error.Split('\n'), l => l.Contains("ERROR screenshot not saved: /proc/self/shot.png"));
        Assert.Contains("screenshot saved: " + good, run.Error);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(good)[..4]);
    }

    [Fact]
    public void A_link_at_the_lock_file_is_not_followed_and_stops_the_game_with_exit_5()
    {
        // The link points at a file that does not exist. Opening the lock for creation through the
        // link would make outside.lock appear, which is what its absence at the end rules out.
        var root = Temp();
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "data"));
            var outside = Path.Combine(root, "outside.lock");
            File.CreateSymbolicLink(Path.Combine(root, "data", PreferenceStore.LockFileName), outside);

            var (code, error) = RunMain("--headless", "--data-dir", root, "--frames", "5");

            Assert.Equal(ExitCodes.DataFolderUnwritable, code);
            Assert.Single(error.Split('\n'), l => l.Contains("prefs.lock' is a symbolic link, not a file"));
            Assert.False(File.Exists(outside));
            // The link is still the one entry in the data folder, so the game stopped before it
            // wrote a store there.
            Assert.Equal([PreferenceStore.LockFileName], Directory.GetFileSystemEntries(Path.Combine(root, "data")).Select(Path.GetFileName));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    // ---- the reward at the store's cap ----

    [Fact]
    public void A_reward_refused_at_the_stores_cap_says_it_was_not_saved()
    {
        using var game = new HeadlessGame();
        // A store one byte short of its cap: any reward makes it larger.
        using (var log = new Log())
        using (var store = new PreferenceStore(Path.Combine(game.Root, "data"), log))
        {
            // Storing an empty Pad first puts the key and its quotes into the file, so the length
            // measured next includes them. Each x then adds one byte, which brings the file to
            // MaxFileBytes - 1. Money grows from three digits to at least five with a five-digit
            // reward, two bytes more, and so ends one byte over the cap.
            store.SetInt("Money", 100);
            store.SetString("Pad", "");
            store.SetString("Pad", new string('x', PreferenceStore.MaxFileBytes - 1 - (int)new FileInfo(store.FilePath).Length));
            Assert.Equal(PreferenceStore.MaxFileBytes - 1, new FileInfo(store.FilePath).Length);
        }

        var line = game.Run([.. Win, "--script", game.Script("at 1 press ForceComplete")]).LastLine("outcome:");

        // The line shows the unchanged balance without an arrow and names the lost reward, and the
        // store on disk must agree with it.
        Assert.Matches(@"^outcome: Level Completed money: 100 \(\+\d{5} not saved: the preference store is full\)$", line);
        Assert.Equal(100, Ints(game.Root)["Money"]);
    }

    // ---- the log ----

    [Fact]
    public void A_start_logs_no_bare_error_and_no_markup()
    {
        using var game = new HeadlessGame();
        var run = game.Run("--game-seconds", "4");
        var log = File.ReadAllText(game.LogFile);
        Assert.DoesNotContain(log.Split('\n'), l => l.EndsWith(" ERROR Error", StringComparison.Ordinal));
        Assert.DoesNotContain("<color", log);
        Assert.DoesNotContain("</color>", run.Error);
        Assert.Contains("HouseAds App ID =             house-app", log);
    }

    [Fact]
    public void An_ad_document_of_wrong_types_and_outside_direction_controls_is_logged_plainly()
    {
        using var server = new ConfigServer("""
            {"PauseAd":"yes","ShowTopBanner":1e999999,"ServerBanner_ID":123456789012345678901234567890123,"ServerApp_ID":"gpj.\u202eexe","CompleteAd":true}
            """);
        using var game = new HeadlessGame();

        // Headless frames outrun the wall clock: the run ends once the configuration is in.
        var run = game.Run(["--real-seconds", "30", "--ads-config", server.Url], e => e.FrameEnded += () =>
        {
            if (ApexDrive.Game.Ads.Ad_Plugins.Instance is { IdsConfirmed: true }) e.Quit();
        });

        var log = File.ReadAllText(game.LogFile);
        var warning = Assert.Single(log.Split('\n'), l => l.Contains("WARN  ad configuration: ignored values of the wrong type"));
        Assert.Contains("\"PauseAd\" needs true or false, not \"yes\"", warning);
        Assert.Contains("\"ShowTopBanner\" needs true or false, not 1e999999", warning);
        Assert.Contains("\"ServerBanner_ID\" needs text, not 123456789012345678901234…", warning);
        // An ignored value counts as not given, so the banner ID is logged as (none).
        Assert.Contains("HouseAds Banner ID =          (none)", log);
        Assert.Contains("HouseAds App ID =             gpj.\\u202eexe", log);
        Assert.DoesNotContain('\u202e', log + run.Error);
        Assert.DoesNotMatch(@"ID = +\r?$", log.Replace("\n", "\r\n"));
    }

    [Fact]
    public void A_play_script_that_starts_with_a_byte_order_mark_is_played()
    {
        // Script is called for its path alone, and the bytes are then replaced by a UTF-8 mark and
        // one command with a Windows line end. If the mark were read as part of the first word,
        // ForceComplete would not be pressed and the outcome line would not follow.
        using var game = new HeadlessGame();
        var script = game.Script("");
        File.WriteAllBytes(script, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("at 1 press ForceComplete\r\n")]);

        var run = game.Run([.. Win, "--script", script]);

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("outcome: Level Completed", run.LastLine("outcome:"));
    }
}
