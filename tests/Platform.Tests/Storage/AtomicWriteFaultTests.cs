/*
 * Drives PreferenceStore and SettingsFile through a FaultyFileSystem, which notes the steps of a
 * write and can be armed to spoil one. A test sets up a good state, arms a fault or clears the
 * noted steps, makes one change, and then compares three things: what the object says, what is on
 * disk and what was logged. The disk is read directly and not through the object under test, so a
 * change held in memory cannot pass for a saved one. File modes, hard links and inodes are checked
 * too, which ties these tests to Unix.
 */
using System.Text.Json;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

/// <summary>
/// A write of the store or the settings that goes wrong at any step, or finds something not ours in its way, leaves
/// the old file whole, touches nothing outside, and keeps the change for a later write.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class AtomicWriteFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the directory, the log and the armed fault
    /// are not shared between cases.
    /// </summary>
    private readonly TempDirectory dir = new();
    private readonly Log log = new();
    private readonly FaultyFileSystem files = new();

    public AtomicWriteFaultTests()
    {
        // The tests that arm a fault read this file back afterwards, to show that a write did not
        // go through something in its way and into it.
        files.Victim = dir.File("victim.txt");
        File.WriteAllText(files.Victim, "the player's own file");
    }

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Taken from the enum, so a new Fault is tested without being listed here. If it puts
    /// something in the way of the write, the inTheWay test below must be told of it.
    /// </summary>
    public static TheoryData<Fault> Faults => [.. Enum.GetValues<Fault>()];

    /// <summary>
    /// Takes the directory's lock each time, so a test that opens a second store must dispose the
    /// first one before it.
    /// </summary>
    private PreferenceStore Open() => new(StoreLock.Take(dir.Path), log, files);

    /// <summary>
    /// Reads just the "ints" part of the file, and throws if the file or that part is missing.
    /// </summary>
    private Dictionary<string, int> OnDisk()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(dir.File(PreferenceStore.FileName)));
        return json.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// Two values change in one call, so a write that kept one of them would show: the item without
    /// the payment, or the payment without the item.
    /// </summary>
    private static void Buy(PreferenceStore store, PreferenceChangeResult expected) =>
        Assert.Equal(expected, store.Change(c =>
        {
            c.SetInt("B4", 1);
            c.SetInt("Money", c.GetInt("Money") - 80000);
        }));

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_purchase_whose_write_fails_at_any_step_leaves_the_old_file_and_is_written_whole_later(Fault fault)
    {
        using var store = Open();
        // Written before the fault is armed, so this becomes the old file that must survive.
        store.SetInt("Money", 200000);
        files.Arm(fault);

        Buy(store, PreferenceChangeResult.KeptInMemory);

        // Shows that the fault was really met; otherwise a fault that never fired would let the
        // checks below pass or fail for the wrong reason.
        Assert.Equal(1, files.Fired);
        Assert.Equal(new Dictionary<string, int> { ["Money"] = 200000 }, OnDisk());
        // Memory already has the purchase, 200000 - 80000 = 120000, while the disk still has the
        // old sum.
        Assert.Equal((1, 120000, true), (store.GetInt("B4"), store.GetInt("Money"), store.HasUnsavedChanges));
        Assert.Equal("the player's own file", File.ReadAllText(files.Victim!));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Cannot write preference store file", StringComparison.Ordinal));
        var temp = dir.File(PreferenceStore.FileName + ".tmp");
        var inTheWay = fault is Fault.LinkInTheWay or Fault.PipeInTheWay or Fault.FolderInTheWay;
        // Ours is removed; what was put in the way is left as it is.
        Assert.Equal(inTheWay, FileSystem.Real.EntryAt(temp) != FileKind.Missing);
        if (inTheWay)
        {
            Assert.Contains("in the way of the write", log.Entries.Last().Message);
            // The obstacle must go before the retry, which uses the same temporary name. Deleting
            // a link removes the link and not the file it points to.
            if (Directory.Exists(temp)) Directory.Delete(temp); else File.Delete(temp);
        }

        // Nothing is changed or disarmed here: the fault is spent once it has fired, and Save
        // writes what was kept in memory.
        Assert.True(store.Save());
        Assert.Equal(new Dictionary<string, int> { ["Money"] = 120000, ["B4"] = 1 }, OnDisk());
        Assert.Equal(FileKind.Missing, FileSystem.Real.EntryAt(temp));
    }

    [Fact]
    public void The_data_reaches_the_disk_before_the_rename_and_the_file_is_the_owners_alone()
    {
        using var store = Open();
        files.Steps.Clear();

        Buy(store, PreferenceChangeResult.Saved);

        // The order is the point. A rename that reached the disk ahead of the data could, after a
        // power cut, leave the real name on an empty or partial file. The byte count shows that
        // the whole content went out in one write.
        Assert.Equal(["create prefs.json.tmp", $"write prefs.json.tmp {new FileInfo(store.FilePath).Length}", "flush prefs.json.tmp", "rename prefs.json.tmp -> prefs.json"], files.Steps);
        Assert.Equal(FileSystem.OwnerOnly, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(FileSystem.OwnerOnly, File.GetUnixFileMode(dir.File(PreferenceStore.LockFileName)));
    }

    [Fact]
    public void A_store_file_others_could_read_is_made_private_and_an_unchanged_value_is_not_written()
    {
        using (var first = Open())
        {
            first.SetInt("Money", 5);
        }

        // The modes are loosened while no store is open, so it is the next opening that has to
        // tighten them, for the lock file as well.
        File.SetUnixFileMode(dir.File(PreferenceStore.FileName), FileSystem.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(dir.File(PreferenceStore.LockFileName), FileSystem.OwnerOnly | UnixFileMode.OtherRead);
        using var store = Open();
        // Cleared after opening, so the empty list below speaks for the two unchanged writes
        // alone.
        files.Steps.Clear();

        store.SetInt("Money", 5);
        Assert.Equal(PreferenceChangeResult.Unchanged, store.Change(c => c.SetInt("Money", 5)));

        Assert.Empty(files.Steps);
        Assert.Equal(FileSystem.OwnerOnly, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(FileSystem.OwnerOnly, File.GetUnixFileMode(dir.File(PreferenceStore.LockFileName)));
    }

    [Fact]
    public void A_change_that_would_pass_the_cap_or_that_throws_is_refused_whole()
    {
        using var store = Open();
        store.SetInt("Money", 100);

        Assert.Equal(PreferenceChangeResult.Refused, store.Change(c =>
        {
            c.SetInt("Money", 15100);
            // The text alone is as long as the cap, so the key names and punctuation around it
            // push the file over. Money is refused along with it.
            c.SetString("Pad", new string('x', PreferenceStore.MaxFileBytes));
        }));
        // An exception from the callback reaches the caller, and both the set and the delete made
        // before it are dropped.
        Assert.Throws<InvalidOperationException>(() => store.Change(c =>
        {
            c.SetInt("Money", 1);
            c.DeleteKey("Money");
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal(PreferenceChangeResult.Refused, store.Change(c =>
        {
            c.SetInt("Money", 2);
            // Half of a surrogate pair has no valid UTF-8 form, so this text could not be written
            // and read back the same.
            c.SetString("Name", "\ud800");
        }));

        Assert.Equal((100, false, false), (store.GetInt("Money"), store.HasKey("Pad"), store.HasKey("Name")));
        Assert.Equal(new Dictionary<string, int> { ["Money"] = 100 }, OnDisk());
        // Two warnings for three failed changes: the one that threw tells its caller by the
        // exception instead.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warn && e.Message.Contains("refused")));
    }

    [Theory]
    [InlineData(Fault.LinkInTheWay, false)]
    [InlineData(Fault.PipeInTheWay, false)]
    [InlineData(Fault.LinkInTheWay, true)]
    [InlineData(Fault.PipeInTheWay, true)]
    [InlineData(Fault.ShortWrite, true)]
    [InlineData(Fault.Rename, true)]
    public void A_settings_write_that_fails_or_finds_something_in_its_way_leaves_every_file_and_holds_for_the_run(Fault fault, bool named)
    {
        var path = dir.File(named ? "mine.json" : "settings.json");
        var settings = new SettingsFile(path, log, named, files);
        settings.Register("timeout", 10, 1, 60, "Seconds.");
        files.Arm(fault);

        // No file exists yet, so Load tries to write one with the defaults and runs into the
        // fault.
        settings.Load();

        Assert.Equal(10, settings.GetInt("timeout"));
        Assert.Equal(FileKind.Missing, FileSystem.Real.EntryAt(path));
        Assert.Equal("the player's own file", File.ReadAllText(files.Victim!));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warn);
        Assert.Contains("the settings hold for this run only", warning.Message);
    }

    [Fact]
    public void The_players_settings_file_keeps_its_inode_mode_and_links_and_the_games_own_keeps_its_mode()
    {
        var named = dir.File("mine.json");
        File.WriteAllText(named, "{\"timeout\": 5}");
        File.SetUnixFileMode(named, FileSystem.OwnerOnly);
        // A hard link, so both names share one inode. Replacing the file by a rename would give
        // mine.json a new inode and leave the link on the old content.
        Run("ln", named, dir.File("mine-link.json"));
        var inode = Inode(named);
        var own = dir.File("settings.json");
        File.WriteAllText(own, "{\"timeout\": 7}");
        File.SetUnixFileMode(own, FileSystem.OwnerOnly | UnixFileMode.GroupRead);

        foreach (var (path, isNamed) in new[] { (named, true), (own, false) })
        {
            var settings = new SettingsFile(path, log, isNamed, files);
            settings.Register("timeout", 10, 1, 60, "Seconds.");
            // Missing from both files, which gives Load a reason to write. The game's own file
            // gets the new entry, while the one the player named is left as it is.
            settings.Register("volume", 0.5, 0.0, 1.0, "Volume.");
            settings.Load();
            // The value is the one already held, so Set reports success without another write; the
            // count of renames below relies on that.
            Assert.True(settings.Set("volume", 0.5) && settings.Set("volume", 0.5));
        }

        Assert.Equal((inode, FileSystem.OwnerOnly, "{\"timeout\": 5}"), (Inode(named), File.GetUnixFileMode(named), File.ReadAllText(named)));
        Assert.Equal("{\"timeout\": 5}", File.ReadAllText(dir.File("mine-link.json")));
        // The game's own file had a setting missing: written once, with its mode kept.
        Assert.Single(files.Steps, s => s == "rename settings.json.tmp -> settings.json");
        Assert.Equal(FileSystem.OwnerOnly | UnixFileMode.GroupRead, File.GetUnixFileMode(own));
        Assert.Contains("\"volume\"", File.ReadAllText(own));
    }

    private static string Inode(string path) => Run("stat", "-c", "%i", path);

    /// <summary>
    /// Reads the output to its end before waiting, since a child blocked on a full pipe would never
    /// exit. A non-zero exit code fails the test, and trimming drops the final newline.
    /// </summary>
    private static string Run(string tool, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(tool, args) { RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return output;
    }
}
