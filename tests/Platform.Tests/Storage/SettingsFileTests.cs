/*
 * Exercises a settings file from first start to damaged content, comparing what the object returns
 * with what stands on disk. Create registers the same four settings, one of each kind, and a test
 * then normally calls Load, which reads the file and writes missing defaults back. Overrides come
 * after Load and change only the values in memory. ReadFile parses the disk copy independently of
 * the object, so the two sides can be checked against each other.
 */
using System.Text.Json;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

public class SettingsFileTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private readonly Log log = new();

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void FirstStartWritesTheDefaults()
    {
        // The config folder does not exist yet, since TempDirectory creates only its root; Load
        // has to create it as well as the file.
        var settings = Create(dir.File("config/settings.json"));
        settings.Load();

        Assert.Equal(("", 10, true, 0.5), (settings.GetString("ads-url"), settings.GetInt("timeout"), settings.GetBool("fullscreen"), settings.GetDouble("volume")));
        var file = ReadFile(settings.Path);
        Assert.Equal(("", 10, true, 0.5), (file["ads-url"].GetString(), file["timeout"].GetInt32(), file["fullscreen"].GetBoolean(), file["volume"].GetDouble()));
    }

    /// <summary>
    /// Each row gives the JSON text in the file, the value expected from it, the override text and
    /// the value expected after that. Override text follows its own rules: \"on\" counts as true
    /// and \"1\" is accepted for a double.
    /// </summary>
    [Theory]
    [InlineData("ads-url", "\"http://cfg.test/ads.json\"", "http://cfg.test/ads.json", "https://other.test/a.json", "https://other.test/a.json")]
    [InlineData("timeout", "30", 30, "2", 2)]
    [InlineData("fullscreen", "false", false, "on", true)]
    [InlineData("volume", "0.25", 0.25, "1", 1.0)]
    public void TheFileValueIsReadAndAnOverrideWinsForThisRunOnly(string name, string fileJson, object fromFile, string overrideText, object overridden)
    {
        File.WriteAllText(dir.File("settings.json"), $"{{\"{name}\": {fileJson}}}");
        var settings = Create(dir.File("settings.json"));
        settings.Load();
        Assert.Equal(fromFile, Value(settings, name));

        settings.ApplyOverride(name, overrideText);

        Assert.Equal(overridden, Value(settings, name));
        // Compares raw JSON, so timeout must still read 30 on disk while the object returns 2.
        Assert.Equal(fileJson, ReadFile(settings.Path)[name].GetRawText());
    }

    [Fact]
    public void UnknownKeysAndMistypedValuesAreKeptAndLogged()
    {
        // One value of the wrong kind and one key nobody registered. The object falls back to 10
        // for timeout, while the file keeps \"soon\" so that the user's text is not lost; the
        // absent fullscreen is added with its default.
        File.WriteAllText(dir.File("settings.json"), "{\"timeout\": \"soon\", \"retired-option\": [1, 2]}");
        var settings = Create(dir.File("settings.json"));
        settings.Load();

        Assert.Equal(10, settings.GetInt("timeout"));
        var file = ReadFile(settings.Path);
        // Serializing the array drops whitespace, so the comparison holds however the file was
        // indented.
        Assert.Equal(("\"soon\"", "[1,2]", true), (file["timeout"].GetRawText(), JsonSerializer.Serialize(file["retired-option"]), file["fullscreen"].GetBoolean()));
        Assert.Contains(log.Messages, m => m.Contains("unknown setting \"retired-option\""));
        Assert.Contains(log.Messages, m => m.Contains("\"timeout\" needs a whole number"));
    }

    [Theory]
    [InlineData("{\"timeout\": 3,")]
    [InlineData("[\"timeout\", 3]")]
    [InlineData("")]
    public void ADamagedFileIsSetAsideAndRewrittenWithDefaults(string content)
    {
        File.WriteAllText(dir.File("settings.json"), content);
        var settings = Create(dir.File("settings.json"));
        settings.Load();

        // Broken JSON, an array root and an empty file share one path: the old text is kept aside
        // unchanged, and a new file with defaults takes its place.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(10, ReadFile(settings.Path)["timeout"].GetInt32());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("damaged"));
    }

    /// <summary>
    /// The rows are an unregistered name, text that is no number, a fraction for an integer, an
    /// unknown word for a bool, and NaN, which .NET parses as a double but a setting refuses.
    /// </summary>
    [Theory]
    [InlineData("no-such-setting", "1")]
    [InlineData("timeout", "ten")]
    [InlineData("timeout", "1.5")]
    [InlineData("fullscreen", "maybe")]
    [InlineData("volume", "NaN")]
    public void ABadOverrideIsRefusedWithTheReason(string name, string value)
    {
        // No Load is needed: an override is checked against the registered definitions alone.
        var settings = Create(dir.File("settings.json"));

        var error = Assert.Throws<ArgumentException>(() => settings.ApplyOverride(name, value));
        Assert.Contains(name, error.Message);
    }

    private SettingsFile Create(string path)
    {
        var settings = new SettingsFile(path, log);
        settings.Register("ads-url", "", "Address of the ad configuration; empty when not configured.");
        settings.Register("timeout", 10, "Seconds.");
        settings.Register("fullscreen", true, "Start in fullscreen.");
        settings.Register("volume", 0.5, "Master volume.");
        return settings;
    }

    /// <summary>
    /// The arms have no common type, so each result is boxed as its own kind. Assert.Equal can then
    /// compare it with the boxed value from the test row, an int 30 with an int 30.
    /// </summary>
    private static object Value(SettingsFile settings, string name) => settings.Definitions.Single(d => d.Name == name).Kind switch
    {
        SettingKind.String => settings.GetString(name),
        SettingKind.Int => settings.GetInt(name),
        SettingKind.Bool => settings.GetBool(name),
        _ => settings.GetDouble(name),
    };

    private static Dictionary<string, JsonElement> ReadFile(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!;
}
