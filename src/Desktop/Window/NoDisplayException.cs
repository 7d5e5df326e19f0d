namespace ApexDrive.Desktop.Window;

/// <summary>Thrown when the window cannot open because there is no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    /// <summary>What the player is told.</summary>
    public const string Advice = "ApexDrive needs a display to open its window: run it with --headless, or under xvfb-run.";

    public NoDisplayException() : base(Advice) { }
}
