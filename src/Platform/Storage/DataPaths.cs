namespace ApexDrive.Platform.Storage;

/// <summary>
/// Where the game keeps its files on the desktop.
/// Data (preference store, screenshots): <c>$XDG_DATA_HOME/apexdrive</c>, default <c>~/.local/share/apexdrive</c>.
/// Settings: <c>$XDG_CONFIG_HOME/apexdrive</c>, default <c>~/.config/apexdrive</c>.
/// Logs: <c>$XDG_STATE_HOME/apexdrive</c>, default <c>~/.local/state/apexdrive</c>.
/// An empty or relative variable counts as unset. With a data-directory override DIR (the <c>--data-dir</c> option)
/// the three become <c>DIR/data</c>, <c>DIR/config</c> and <c>DIR/state</c>.
/// </summary>
public sealed class DataPaths
{
    /// <summary>Name of the game's folder inside each base directory.</summary>
    public const string AppFolder = "apexdrive";

    /// <summary>Resolves the directories from an environment lookup.</summary>
    /// <param name="environment">Returns an environment variable's value, or null when it is not set.</param>
    /// <param name="dataDirOverride">The <c>--data-dir</c> value, or null to use the XDG directories.</param>
    /// <exception cref="DataPathsException">HOME is needed but unset, empty or relative, or the override is empty.</exception>
    public DataPaths(Func<string, string?> environment, string? dataDirOverride = null)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (dataDirOverride is not null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOverride))
            {
                throw new DataPathsException("The data directory given with --data-dir is empty.");
            }

            var root = Path.GetFullPath(dataDirOverride);
            DataDir = Path.Combine(root, "data");
            ConfigDir = Path.Combine(root, "config");
            StateDir = Path.Combine(root, "state");
            return;
        }

        DataDir = Resolve(environment, "XDG_DATA_HOME", ".local/share");
        ConfigDir = Resolve(environment, "XDG_CONFIG_HOME", ".config");
        StateDir = Resolve(environment, "XDG_STATE_HOME", ".local/state");
    }

    /// <summary>Directory of the preference store and screenshots.</summary>
    public string DataDir { get; }

    /// <summary>Directory of the settings file.</summary>
    public string ConfigDir { get; }

    /// <summary>Directory of the log file.</summary>
    public string StateDir { get; }

    /// <summary>The settings file used when none is given on the command line.</summary>
    public string DefaultSettingsFile => Path.Combine(ConfigDir, SettingsFile.DefaultFileName);

    /// <summary>Where screenshots go.</summary>
    public string ScreenshotDir => Path.Combine(DataDir, "screenshots");

    /// <summary>Resolves the directories from the process environment.</summary>
    public static DataPaths FromEnvironment(string? dataDirOverride = null) =>
        new(Environment.GetEnvironmentVariable, dataDirOverride);

    /// <summary>Creates the three directories if they are missing.</summary>
    public void EnsureCreated()
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(StateDir);
    }

    private static string Resolve(Func<string, string?> environment, string variable, string homeRelative)
    {
        var baseDir = environment(variable);
        if (!IsUsable(baseDir))
        {
            var home = environment("HOME");
            if (!IsUsable(home))
            {
                throw new DataPathsException(
                    $"Cannot find where to keep the game's files: {variable} and HOME are both unset or not absolute paths. " +
                    "Set HOME or pass --data-dir DIR.");
            }

            baseDir = Path.Combine(home!, homeRelative);
        }

        return Path.Combine(baseDir!, AppFolder);
    }

    // Relative values are ignored like empty ones so files never land in whatever the working directory is.
    private static bool IsUsable(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path);
}
