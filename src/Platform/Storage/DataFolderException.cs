namespace ApexDrive.Platform.Storage;

/// <summary>The data folder cannot hold the game's files: it cannot be created or written, or a folder or device stands where a file must be.</summary>
public sealed class DataFolderException : Exception
{
    /// <summary>Creates the exception with a message for the player.</summary>
    public DataFolderException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
