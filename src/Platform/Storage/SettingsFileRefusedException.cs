namespace ApexDrive.Platform.Storage;

/// <summary>The settings file named on the command line exists but is not a settings file; it was left untouched.</summary>
public sealed class SettingsFileRefusedException : Exception
{
    /// <summary>Creates the exception with a message for the player.</summary>
    public SettingsFileRefusedException(string message)
        : base(message)
    {
    }
}
