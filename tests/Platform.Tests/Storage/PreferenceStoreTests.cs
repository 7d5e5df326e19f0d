/*
 * Checks what a preference store keeps on disk by writing through one instance, closing it and
 * reading through a second one on the same directory. Further tests put a damaged file or a
 * leftover temp file in place before opening, or try to open the directory twice. A directory
 * admits one open store at a time, so the first instance has to be disposed before the second is
 * created. xUnit builds a new test class instance for each case, which gives every case its own
 * directory and log.
 */
using System.Text.Json;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly Log log = new();

    /// <summary>
    /// Runs after the test method, whose own using declarations have by then closed the stores in
    /// the directory.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void KeysNeverWrittenReadTheCallersDefault()
    {
        using var store = new PreferenceStore(dir.Path, log);

        Assert.Equal((0, 7, "", "none"), (store.GetInt("Money"), store.GetInt("Money", 7), store.GetString("Name"), store.GetString("Name", "none")));
        Assert.False(store.HasKey("Money"));
        // Opening and reading create no preference file; other tests show it appearing once a
        // value is set.
        Assert.False(File.Exists(store.FilePath));
    }

    [Theory]
    [InlineData("Money", 200000)]
    [InlineData("Money", -1)]
    [InlineData("B8", int.MaxValue)]
    [InlineData("ULevel3", int.MinValue)]
    [InlineData("", 5)]
    public void IntegersSurviveANewInstance(string key, int value)
    {
        // The block closes the first store before the second opens; with both open the second
        // constructor would throw.
        using (var first = new PreferenceStore(dir.Path, log))
        {
            first.SetInt(key, value);
        }

        using var second = new PreferenceStore(dir.Path, log);
        // The default 12345 differs from every stored value, so a lost key cannot pass for a found
        // one. Reading the same key as a string yields the string default, because an integer is
        // not converted.
        Assert.Equal(value, second.GetInt(key, 12345));
        Assert.Equal("default", second.GetString(key, "default"));
    }

    [Theory]
    [InlineData("Name", "Ann")]
    [InlineData("Name", "")]
    [InlineData("1", "Zoë \"the\" driver\n\u2603 \\ /")]
    public void StringsSurviveANewInstance(string key, string value)
    {
        using (var first = new PreferenceStore(dir.Path, log))
        {
            first.SetString(key, value);
        }

        using var second = new PreferenceStore(dir.Path, log);
        // The empty string is a stored value too: reading it back must give \"\" and not
        // \"default\".
        Assert.Equal(value, second.GetString(key, "default"));
        Assert.Equal(-9, second.GetInt(key, -9));
    }

    [Fact]
    public void AKeyHoldsOneKindAndDeletingItPersists()
    {
        using (var first = new PreferenceStore(dir.Path, log))
        {
            first.SetInt("Multi", 1);
            // Setting the string replaces the integer under the same key, so GetInt falls back to
            // 0 after reopening while HasKey stays true.
            first.SetString("Multi", "one");
            first.SetInt("Cno", 3);
            first.DeleteKey("Cno");
        }

        using var second = new PreferenceStore(dir.Path, log);
        Assert.Equal((0, "one", true, false), (second.GetInt("Multi"), second.GetString("Multi"), second.HasKey("Multi"), second.HasKey("Cno")));
    }

    /// <summary>
    /// The contents cover text that is not complete JSON, a root that is not an object, a wrong or
    /// absent version, values of the wrong kind, and a missing section. 99999999999 is a whole
    /// number but exceeds the int maximum of 2147483647. The last case holds a valid Money of 5,
    /// yet HasKey is false afterwards: one defect rejects the whole file and nothing is salvaged.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":2,\"ints\":{},\"strings\":{}}")]
    [InlineData("{\"ints\":{},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":\"lots\"},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":1.5},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":99999999999},\"strings\":{}}")]
    [InlineData("{\"version\":1,\"ints\":{},\"strings\":{\"Name\":3}}")]
    [InlineData("{\"version\":1,\"ints\":{\"Money\":5}}")]
    public void ADamagedFileIsSetAsideAndTheStoreStartsWithDefaults(string content)
    {
        File.WriteAllText(dir.File(PreferenceStore.FileName), content);

        using var store = new PreferenceStore(dir.Path, log);

        var aside = Assert.Single(Directory.GetFiles(dir.Path, PreferenceStore.FileName + ".damaged-*"));
        // The old content survives byte for byte under the new name, and the error entry names
        // that path so that a user can find it.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(store.HasKey("Money"));
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("damaged", entry.Message);
        Assert.Contains(aside, entry.Message);

        // The store must stay usable after setting the file aside, so a write has to produce a
        // new, valid preference file.
        store.SetInt("Money", 10);
        using var json = JsonDocument.Parse(File.ReadAllText(store.FilePath));
        Assert.Equal(10, json.RootElement.GetProperty("ints").GetProperty("Money").GetInt32());
    }

    [Fact]
    public void ALeftoverTempFileIsIgnoredAndRemoved()
    {
        using (var first = new PreferenceStore(dir.Path, log))
        {
            first.SetInt("Money", 500);
        }

        var temp = dir.File(PreferenceStore.FileName + ".tmp");
        // Half a document, as an interrupted write could leave it. The main file beside it is
        // intact, so its 500 counts and nothing is reported as damaged.
        File.WriteAllText(temp, "{\"version\":1,\"ints\":{\"Mon");

        using var second = new PreferenceStore(dir.Path, log);
        Assert.Equal(500, second.GetInt("Money"));
        Assert.False(File.Exists(temp));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void ASecondStoreOnTheSameDirectoryIsRefusedUntilTheFirstCloses()
    {
        var first = new PreferenceStore(dir.Path, log);
        first.SetInt("Money", 42);

        var error = Assert.Throws<PreferenceStoreLockedException>(() => new PreferenceStore(dir.Path, log));
        Assert.Contains("Another ApexDrive is already running", error.Message);
        Assert.Contains(dir.Path, error.Message);

        // Disposing releases the directory. The refused attempt in between must not have harmed
        // the data, hence the check for 42.
        first.Dispose();
        using var second = new PreferenceStore(dir.Path, log);
        Assert.Equal(42, second.GetInt("Money"));
    }
}
