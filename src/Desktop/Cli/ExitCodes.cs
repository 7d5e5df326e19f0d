namespace ApexDrive.Desktop.Cli;

/// <summary>What the game's exit code says (also listed in the README).</summary>
public static class ExitCodes
{
    /// <summary>The run ended normally.</summary>
    public const int Ok = 0;
    /// <summary>The game crashed; the log file and standard error hold the details.</summary>
    public const int Crash = 1;
    /// <summary>
    /// A command-line argument, a setting given on it, or the file named by --settings was refused; or a file to write
    /// (--telemetry, --audio-out, --screenshot) could not be written, at start or later in the run.
    /// </summary>
    public const int Usage = 2;
    /// <summary>There is no display for the window.</summary>
    public const int NoDisplay = 3;
    /// <summary>Another game is already running on the same data folder; this one wrote nothing.</summary>
    public const int AlreadyRunning = 4;
    /// <summary>The data folder cannot be created or written (or a folder or device stands where the game's file must be).</summary>
    public const int DataFolderUnwritable = 5;
    /// <summary>The room server's UDP port is taken (another room server, or a game running one).</summary>
    public const int PortTaken = 6;
}
