/*
 * Checks how DataPaths chooses the data, config and state directories from environment variables
 * and an optional directory given by the caller. Lookup supplies the variables from a text, so no
 * test changes the environment of the process.
 */
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Storage;

public class DataPathsTests
{
    /// <summary>
    /// A given directory wins over every variable. Otherwise an absolute XDG value is used, and an
    /// empty or relative one counts as unset: relative/dir leads back to /home/ann/.local/share.
    /// </summary>
    [Theory]
    [InlineData("HOME=/home/ann", null, "/home/ann/.local/share/apexdrive", "/home/ann/.config/apexdrive", "/home/ann/.local/state/apexdrive")]
    [InlineData("HOME=/home/ann;XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", null, "/d/apexdrive", "/c/apexdrive", "/s/apexdrive")]
    [InlineData("HOME=/home/ann;XDG_DATA_HOME=;XDG_CONFIG_HOME=;XDG_STATE_HOME=", null, "/home/ann/.local/share/apexdrive", "/home/ann/.config/apexdrive", "/home/ann/.local/state/apexdrive")]
    [InlineData("HOME=/home/ann;XDG_DATA_HOME=relative/dir", null, "/home/ann/.local/share/apexdrive", "/home/ann/.config/apexdrive", "/home/ann/.local/state/apexdrive")]
    [InlineData("XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", null, "/d/apexdrive", "/c/apexdrive", "/s/apexdrive")]
    [InlineData("", "/games/run1", "/games/run1/data", "/games/run1/config", "/games/run1/state")]
    [InlineData("HOME=/home/ann;XDG_DATA_HOME=/d", "/games/run1", "/games/run1/data", "/games/run1/config", "/games/run1/state")]
    public void ResolvesDirectories(string environment, string? dataDir, string data, string config, string state)
    {
        var paths = new DataPaths(Lookup(environment), dataDir);

        Assert.Equal((data, config, state), (paths.DataDir, paths.ConfigDir, paths.StateDir));
    }

    /// <summary>
    /// XDG_DATA_HOME alone does not help without HOME, as config and state would have no base. An
    /// empty dataDir is refused even though HOME is usable.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("HOME=", null)]
    [InlineData("HOME=;XDG_DATA_HOME=/d", null)]
    [InlineData("HOME=home/ann", null)]
    [InlineData("HOME=/home/ann", "")]
    public void RefusesToGuessWhenNothingUsableIsGiven(string environment, string? dataDir)
    {
        var error = Assert.Throws<DataPathsException>(() => new DataPaths(Lookup(environment), dataDir));

        Assert.Contains("--data-dir", error.Message);
    }

    private static Func<string, string?> Lookup(string environment)
    {
        var values = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        // A name not listed gives null, like an unset variable, while "HOME=" gives an empty text.
        return name => values.GetValueOrDefault(name);
    }
}
