/*
 * Runs the Sandbox scene through the headless harness for 120 frames, then compares the exit code,
 * a frame count taken from the engine's own event, and the printed statistics line.
 */
using ApexDrive.EndToEnd.Tests.Harness;

namespace ApexDrive.EndToEnd.Tests.Sandbox;

public class SandboxRunTests
{
    [Fact]
    public void Sandbox_runs_headless_and_reports_its_frames()
    {
        using var game = new HeadlessGame();
        int frames = 0;
        var result = game.Run(["--scene", "Sandbox", "--frames", "120", "--stats"], e => e.FrameEnded += () => frames++);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(120, frames);
        Assert.StartsWith("stats: frames: 120", result.LastLine("stats:"));
        Assert.Contains("errors: 0", result.LastLine("stats:"));
    }
}
