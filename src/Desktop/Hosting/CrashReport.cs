namespace ApexDrive.Desktop.Hosting;

/// <summary>Marks an exception that ended the game as already written to the log (and so to standard error).</summary>
public static class CrashReport
{
    const string Key = "ApexDrive.Logged";

    public static void MarkLogged(Exception e) => e.Data[Key] = true;

    public static bool IsLogged(Exception e) => e.Data[Key] is true;
}
