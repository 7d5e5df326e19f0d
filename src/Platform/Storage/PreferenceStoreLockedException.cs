namespace ApexDrive.Platform.Storage;

/// <summary>Another game process already holds the preference store of a data directory.</summary>
public sealed class PreferenceStoreLockedException : Exception
{
    /// <summary>Creates the exception for <paramref name="directory"/>.</summary>
    public PreferenceStoreLockedException(string directory, Exception inner)
        : base($"Another ApexDrive is already running with the data directory '{directory}'. " +
               "Close it first, or start this one with a different --data-dir.", inner)
    {
        Directory = directory;
    }

    /// <summary>The data directory that is in use.</summary>
    public string Directory { get; }
}
