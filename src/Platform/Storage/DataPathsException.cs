namespace ApexDrive.Platform.Storage;

/// <summary>The game's directories cannot be determined.</summary>
public sealed class DataPathsException : Exception
{
    /// <summary>Creates the exception with a message for the player.</summary>
    public DataPathsException(string message)
        : base(message)
    {
    }
}
