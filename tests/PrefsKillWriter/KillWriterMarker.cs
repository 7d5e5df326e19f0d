namespace ApexDrive.PrefsKillWriter;

/// <summary>Lets tests find this program's assembly on disk.</summary>
public static class KillWriterMarker
{
}
