/*
 * Checks that the storage options are taken out of a command line, in the forms \"--name value\"
 * and \"--name=value\", while other arguments stay in order.
 */
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

public class StorageArgumentsTests
{
    [Fact]
    public void PicksOutStorageOptionsInBothFormsAndKeepsTheRest()
    {
        // An override splits at its first equals sign, so \"--set=b=x=y\" gives the name b and the
        // value \"x=y\".
        var parsed = StorageArguments.Parse(
            ["--windowed", "--data-dir", "/tmp/a", "--set", "a=1", "--settings=/tmp/s.json", "--set=b=x=y", "level"]);

        Assert.Equal("/tmp/a", parsed.DataDir);
        Assert.Equal("/tmp/s.json", parsed.SettingsPath);
        Assert.Equal([new("a", "1"), new("b", "x=y")], parsed.Overrides);
        Assert.Equal(["--windowed", "level"], parsed.Remaining);
    }

    /// <summary>
    /// An option without its value, an override without an equals sign, and one with an empty name.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=1")]
    public void RejectsIncompleteOptions(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => StorageArguments.Parse(args));
    }
}
