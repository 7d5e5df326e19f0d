/*
 * Puts broken, oversized, foreign or misplaced files in a temporary directory, lets
 * PreferenceStore or SettingsFile open them, then checks the disk, the values in memory and the
 * log. A PreferenceStore reads its file in the constructor, while a SettingsFile needs its
 * settings registered by the Settings helper and then a call to Load. What lies at the program's
 * own path is moved to a name containing .damaged- and defaults take over; a path passed with
 * namedByPlayer is refused by an exception and left as it was. The byte tables pair a label with
 * the content, and the label serves as the message of some assertions.
 */
using System.Text;
using System.Text.Json;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

/// <summary>Files damaged in their bytes, encoding, structure or size: the store and the settings start with defaults and set the file aside.</summary>
public class DamagedFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so directory and log start
    /// empty. The assertions that count log entries or directory entries rely on that.
    /// </summary>
    private readonly TempDirectory dir = new();
    private readonly Log log = new();

    /// <summary>
    /// Runs after the test method has returned, so stores declared with using inside it are already
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Lets raw bytes that no string could produce, such as 0xFF 0xFE, sit between two pieces of
    /// valid JSON text.
    /// </summary>
    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// The UTF-8 form of U+FEFF. Encoding.UTF8.GetBytes does not add it, so tests that want it put
    /// it in front themselves.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Store files that must be set aside, by what is wrong with them.</summary>
    public static TheoryData<string, byte[]> DamagedStores => new()
    {
        { "invalid UTF-8 in a value", Join(B("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":\"A"), [0xFF, 0xFE], B("\"}}")) },
        { "invalid UTF-8 in a key", Join(B("{\"version\":1,\"ints\":{\"M"), [0xC3, 0x28], B("\":5},\"strings\":{}}")) },
        { "an overlong encoding", Join(B("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":\""), [0xC0, 0xAF], B("\"}}")) },
        { "a lone surrogate escape in a value", B("{\"version\":1,\"ints\":{\"Money\":9},\"strings\":{\"Name\":\"\\ud800\"}}") },
        { "a lone surrogate escape in a key", B("{\"version\":1,\"ints\":{\"\\udc00\":9},\"strings\":{}}") },
        { "a reversed surrogate pair", B("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":\"\\udc00\\ud800\"}}") },
        { "UTF-16 text", Join([0xFF, 0xFE], Encoding.Unicode.GetBytes("{\"version\":1,\"ints\":{},\"strings\":{}}")) },
        { "NUL bytes", new byte[64] },
        { "a byte-order mark and nothing else", Bom },
        { "cut short", B("{\"version\":1,\"ints\":{\"Money\":") },
        { "empty", [] },
        { "an array", B("[1,2]") },
        { "another version", B("{\"version\":2,\"ints\":{},\"strings\":{}}") },
        { "a text where a number belongs", B("{\"version\":1,\"ints\":{\"Money\":\"lots\"},\"strings\":{}}") },
        { "a fraction", B("{\"version\":1,\"ints\":{\"Money\":1.5},\"strings\":{}}") },
        { "1e300", B("{\"version\":1,\"ints\":{\"Money\":1e300},\"strings\":{}}") },
        { "a number past 32 bits", B("{\"version\":1,\"ints\":{\"Money\":99999999999},\"strings\":{}}") },
        { "a number where a text belongs", B("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":3}}") },
        { "no strings", B("{\"version\":1,\"ints\":{\"Money\":5}}") },
        { "nested too deep", B(new string('[', 5000) + new string(']', 5000)) },
        { "larger than the cap", B("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":\"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void ADamagedStoreIsSetAsideAndTheGameStartsWithDefaults(string damage, byte[] content)
    {
        // Has to happen before the constructor call below, because that is where the file is read.
        File.WriteAllBytes(dir.File(PreferenceStore.FileName), content);

        using var store = new PreferenceStore(dir.Path, log);

        // Exactly one match is demanded, so a second copy set aside would fail as well.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".damaged-*"));
        // The bytes must survive unchanged, including those that are not valid text; nothing may
        // be decoded and written again on the way.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // A damaged file is dropped whole. The case with a lone surrogate in Name also holds a
        // valid Money of 9, and that must not be loaded either.
        Assert.False(store.HasKey("Money"), damage);
        Assert.False(store.HasKey("Name"), damage);
        // One error per damaged file, and its message has to carry the path of the copy, so that a
        // reader of the log can find it.
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("damaged", entry.Message);
        Assert.Contains(aside, entry.Message);
        // The file is read back while the store is still open, so SetInt itself has to bring the
        // change to disk, without waiting for Dispose.
        store.SetInt("Money", 10);
        Assert.Equal(10, JsonDocument.Parse(File.ReadAllText(store.FilePath)).RootElement.GetProperty("ints").GetProperty("Money").GetInt32());
    }

    [Fact]
    public void AFolderWhereTheStoreFileBelongsIsSetAside()
    {
        Directory.CreateDirectory(dir.File(PreferenceStore.FileName));
        // A file inside the folder shows that the folder is moved with its content, not deleted or
        // emptied.
        File.WriteAllText(Path.Combine(dir.File(PreferenceStore.FileName), "inside.txt"), "kept");

        using var store = new PreferenceStore(dir.Path, log);
        store.SetInt("Money", 7);

        // Searches directories, not files: what was set aside is still a folder.
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("a folder"));
        // File.Exists is false for a folder, so this proves that a regular file has taken the
        // name.
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void AByteOrderMarkIsAcceptedAndNothingIsSetAside()
    {
        File.WriteAllBytes(dir.File(PreferenceStore.FileName), Join(Bom, B("{\"version\":1,\"ints\":{\"Money\":123},\"strings\":{\"Name\":\"Zo\u00eb \ud83d\ude97\"}}")));

        using var store = new PreferenceStore(dir.Path, log);

        Assert.Equal((123, "Zo\u00eb \ud83d\ude97"), (store.GetInt("Money"), store.GetString("Name")));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*"));
        // A byte-order mark is not even worth a warning: an entry at a level other than Info fails
        // the test.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TextThatCannotBeWrittenIsRefusedAndTheStoreStaysReadable(bool inKey)
    {
        // Built here: test case names cannot carry a lone surrogate.
        var (key, value) = inKey ? ("\ud800", "A") : ("Name", "broken \udc00 text");
        // The block disposes the first store before a second one opens the same directory.
        using (var store = new PreferenceStore(dir.Path, log))
        {
            store.SetInt("Money", 5);
            // The refusal is silent for the caller: no exception, just a warning in the log and a
            // key that stays absent.
            store.SetString(key, value);
            Assert.False(store.HasKey(key));
        }

        // A fresh store has only the file to go by, so finding Money at 5 shows that the refused
        // text did not spoil what was saved.
        using var again = new PreferenceStore(dir.Path, log);
        Assert.Equal(5, again.GetInt("Money"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("not whole text"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void AChangeThatWouldPassTheSizeCapIsRefusedAndTheOldValueKept()
    {
        using (var store = new PreferenceStore(dir.Path, log))
        {
            store.SetString("Name", "Ann");
            // The value alone takes MaxFileBytes bytes, one for each x, so with the JSON around it
            // the file would be over the cap.
            store.SetString("Name", new string('x', PreferenceStore.MaxFileBytes));
            Assert.Equal("Ann", store.GetString("Name"));
            // A small change after the refused one must still be saved; otherwise the reopened
            // store below would lack Money.
            store.SetInt("Money", 1);
        }

        using var again = new PreferenceStore(dir.Path, log);
        Assert.Equal(("Ann", 1), (again.GetString("Name"), again.GetInt("Money")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warn && e.Message.Contains("larger than"));
    }

    /// <summary>Settings files of the game's own that must be set aside.</summary>
    public static TheoryData<string, byte[]> DamagedSettings => new()
    {
        { "invalid UTF-8 in a value", Join(B("{\"ads-url\":\"http://a"), [0xFF], B("\"}")) },
        { "invalid UTF-8 in a key", Join(B("{\""), [0xE2, 0x82], B("\":1}")) },
        { "a lone surrogate escape in a value", B("{\"ads-url\":\"\\ud800\"}") },
        { "a lone surrogate escape in a key", B("{\"\\udbff\":1,\"timeout\":3}") },
        { "a lone surrogate escape in an unknown key's array", B("{\"other\":[\"\\udc00\"]}") },
        { "UTF-16 text", Join([0xFF, 0xFE], Encoding.Unicode.GetBytes("{\"timeout\":3}")) },
        { "NUL bytes", new byte[16] },
        { "cut short", B("{\"timeout\": 3,") },
        { "an array", B("[\"timeout\", 3]") },
        { "a number", B("42") },
        { "empty", [] },
        { "nested too deep", B("{\"x\":" + new string('[', 5000) + new string(']', 5000) + "}") },
        { "larger than the cap", B("{\"ads-url\":\"" + new string('a', SettingsFile.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void ADamagedSettingsFileIsSetAsideAndRewrittenWithDefaults(string damage, byte[] content)
    {
        var path = dir.File("settings.json");
        File.WriteAllBytes(path, content);
        // Only registers the settings; the damaged file is not read before Load.
        var settings = Settings(path);

        settings.Load();

        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The expected 10 and empty text are the defaults registered in Settings. One case holds a
        // valid timeout of 3 beside a broken key, and it too must end at 10. Assert.True is used
        // because it accepts the label as a message.
        Assert.True((settings.GetInt("timeout"), settings.GetString("ads-url")) == (10, ""), damage);
        // Unlike the store, which is given a SetInt first, the settings file is written anew by
        // Load itself.
        Assert.Equal(10, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("timeout").GetInt32());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged"));
    }

    [Fact]
    public void AFolderWhereTheSettingsFileBelongsIsSetAsideAndTheDefaultsWritten()
    {
        var path = dir.File("settings.json");
        Directory.CreateDirectory(path);
        var settings = Settings(path);

        settings.Load();

        Assert.Single(Directory.GetDirectories(dir.Path, "settings.json.damaged-*"));
        // ReadAllText would throw if the folder were still at this path, so this also proves that
        // it was moved away.
        Assert.Equal(10, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("timeout").GetInt32());
    }

    [Fact]
    public void ASettingsFileWithAByteOrderMarkIsRead()
    {
        var path = dir.File("settings.json");
        // Both values differ from the defaults, 10 and empty text, so a file that was ignored
        // could not pass.
        File.WriteAllBytes(path, Join(Bom, B("{\"timeout\": 30, \"ads-url\": \"http://a.test/\"}")));
        var settings = Settings(path);

        settings.Load();

        Assert.Equal((30, "http://a.test/"), (settings.GetInt("timeout"), settings.GetString("ads-url")));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*"));
    }

    [Theory]
    [InlineData("timeout", "0", "a whole number from 1 to 60")]
    [InlineData("timeout", "61", "a whole number from 1 to 60")]
    [InlineData("timeout", "-2147483648", "a whole number from 1 to 60")]
    [InlineData("timeout", "1e300", "a whole number")]
    [InlineData("timeout", "2.5", "a whole number")]
    [InlineData("timeout", "\"ten\"", "a whole number")]
    [InlineData("volume", "1e300", "a number from 0 to 1")]
    [InlineData("volume", "-1e300", "a number from 0 to 1")]
    [InlineData("volume", "1e400", "a number")]
    [InlineData("volume", "-0.01", "a number from 0 to 1")]
    [InlineData("mode", "\"sideways\"", "one of auto, on, off")]
    [InlineData("mode", "null", "text")]
    [InlineData("fullscreen", "1", "true or false")]
    public void AValueOutsideItsRangeFallsBackToTheDefaultWithAWarningNamingTheSetting(string name, string json, string allowed)
    {
        var path = dir.File("settings.json");
        // The json argument goes in as raw JSON, which is why text cases bring their own quotes:
        // mode with "sideways" becomes {"mode": "sideways"}. The doubled braces are literal ones.
        File.WriteAllText(path, $"{{\"{name}\": {json}}}");
        var settings = Settings(path);

        settings.Load();

        // Load is not called on this instance, so it answers with the registered defaults and the
        // test need not repeat them.
        var expected = Settings(dir.File("other.json"));
        Assert.Equal(Value(expected, name), Value(settings, name));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warn);
        // Contains accepts a longer message too, so "a whole number" matches whether or not a
        // range follows it.
        Assert.Contains($"\"{name}\" needs {allowed}", warning.Message);
        Assert.Contains("using the default", warning.Message);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.damaged-*"));
        // The rejected value stays in the file as the player typed it; the default applies in
        // memory only. GetRawText keeps the quotes of a text, so it can be compared with the
        // argument.
        Assert.Equal(json, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty(name).GetRawText());
    }

    [Theory]
    [InlineData("timeout", "0")]
    [InlineData("timeout", "1e300")]
    [InlineData("volume", "1e300")]
    [InlineData("volume", "Infinity")]
    [InlineData("mode", "sideways")]
    public void AnOverrideOutsideItsRangeIsRefusedNamingTheSetting(string name, string value)
    {
        // Overrides are checked against the registered settings alone; neither a file nor a call
        // to Load is needed.
        var settings = Settings(dir.File("settings.json"));

        // Values come as plain text here, not JSON, so sideways has no quotes and Infinity can be
        // tried as a number. Assert.Throws wants exactly ArgumentException, not a subclass.
        var error = Assert.Throws<ArgumentException>(() => settings.ApplyOverride(name, value));

        Assert.StartsWith($"Setting \"{name}\" needs", error.Message);
    }

    /// <summary>Files named with --settings that are not settings files, by what they are.</summary>
    public static TheoryData<string, byte[]> ForeignFiles => new()
    {
        { "a text file", B("dear diary\n") },
        { "another program's JSON", B("{\"name\":\"some-package\",\"version\":\"1.0.0\"}") },
        { "binary bytes", [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x01, 0x00, 0xFF] },
        { "invalid UTF-8", Join(B("{\"timeout\":\""), [0xFF], B("\"}")) },
        { "a lone surrogate", B("{\"timeout\":3,\"ads-url\":\"\\ud800\"}") },
        { "empty", [] },
        { "larger than the cap", B("{\"ads-url\":\"" + new string('a', SettingsFile.MaxFileBytes) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void AFileNamedByThePlayerThatIsNotASettingsFileIsRefusedAndLeftUntouched(string what, byte[] content)
    {
        var path = dir.File("notes.txt");
        File.WriteAllBytes(path, content);
        // Taken after the write, so that a rewrite with identical bytes can show up as a changed
        // time.
        var before = File.GetLastWriteTimeUtc(path);

        // Valid JSON is not enough: an object with only name and version, neither of them a
        // registered setting, is refused as well.
        var error = Assert.Throws<SettingsFileRefusedException>(() => Settings(path, namedByPlayer: true).Load());

        Assert.Contains(path, error.Message);
        Assert.Contains("left untouched", error.Message);
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(path)), what);
        Assert.Equal(before, File.GetLastWriteTimeUtc(path));
        // The named file must remain the only entry, which rules out a .damaged- copy or a
        // leftover temp file.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    [InlineData("/dev/urandom")]
    public void ADeviceNamedByThePlayerIsRefusedWithoutReadingIt(string device)
    {
        // On other systems the case returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;

        // /dev/zero and /dev/urandom have no end, so a Load that tried to read them to the end
        // would not return.
        var error = Assert.Throws<SettingsFileRefusedException>(() => Settings(device, namedByPlayer: true).Load());

        Assert.Contains("a device", error.Message);
        Assert.Empty(Directory.GetFileSystemEntries("/dev", Path.GetFileName(device) + ".damaged-*"));
    }

    [Fact]
    public void AFolderNamedByThePlayerIsRefusedAndNothingIsWrittenBesideIt()
    {
        var folder = dir.File("configs");
        Directory.CreateDirectory(folder);

        var error = Assert.Throws<SettingsFileRefusedException>(() => Settings(folder, namedByPlayer: true).Load());

        Assert.Contains("a folder", error.Message);
        // The parent directory and the folder itself are both checked, since a stray file could
        // land in either.
        Assert.Equal([folder], Directory.GetFileSystemEntries(dir.Path));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void ASettingsFileNamedByThePlayerIsReadAndLeftAsItIsOrCreated()
    {
        var existing = dir.File("mine.json");
        File.WriteAllText(existing, "{\"timeout\": 5}");
        var settings = Settings(existing, namedByPlayer: true);
        settings.Load();
        // The file sets just timeout; volume falls back to its registered default of 0.5.
        Assert.Equal((5, 0.5), (settings.GetInt("timeout"), settings.GetDouble("volume")));
        // Settings missing from the player's file are not added to it, nor is it reformatted.
        Assert.Equal("{\"timeout\": 5}", File.ReadAllText(existing));

        // A path with no file yet is not refused: Load creates the file and fills it with the
        // defaults.
        var fresh = dir.File("new/fresh.json");
        Settings(fresh, namedByPlayer: true).Load();
        Assert.Equal(10, JsonDocument.Parse(File.ReadAllText(fresh)).RootElement.GetProperty("timeout").GetInt32());
    }

    /// <summary>
    /// Registers one setting of each shape the tests need and leaves Load to the caller. For the
    /// numeric ones the arguments are default, lowest and highest value, so timeout is 10 within 1
    /// to 60; the warnings expected above quote these limits.
    /// </summary>
    private SettingsFile Settings(string path, bool namedByPlayer = false)
    {
        var settings = new SettingsFile(path, log, namedByPlayer);
        settings.Register("ads-url", "", "Address of the ad configuration.");
        settings.Register("timeout", 10, 1, 60, "Seconds.");
        settings.Register("fullscreen", true, "Start in fullscreen.");
        settings.Register("volume", 0.5, 0.0, 1.0, "Master volume.");
        settings.RegisterChoice("mode", "auto", ["auto", "on", "off"], "How.");
        return settings;
    }

    /// <summary>
    /// The getters are typed, so the kind picks which one to call; kinds not listed are read as a
    /// double. Single throws if the name is not registered exactly once.
    /// </summary>
    private static object Value(SettingsFile settings, string name) => settings.Definitions.Single(d => d.Name == name).Kind switch
    {
        SettingKind.String => settings.GetString(name),
        SettingKind.Int => settings.GetInt(name),
        SettingKind.Bool => settings.GetBool(name),
        _ => settings.GetDouble(name),
    };
}
