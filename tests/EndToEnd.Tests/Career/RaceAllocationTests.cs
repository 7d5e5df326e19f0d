using ApexDrive.EndToEnd.Tests.Harness;

namespace ApexDrive.EndToEnd.Tests.Career;

public class RaceAllocationTests
{
    [Fact]
    public void Race_frames_allocate_nothing_once_the_first_lap_has_shown_every_label()
    {
        using var game = new HeadlessGame();
        // The telemetry file is written all the while: its rows must not allocate either.
        Directory.CreateDirectory(game.Root);
        long? before = null, after = null;
        // Lap two of the forest race, after the car's top speeds have been shown once and before the finish.
        const double From = 125, To = 185;
        var result = game.Run(["--scene", "5", "--autodrive", "--exit-on-outcome", "--telemetry", Path.Combine(game.Root, "race.csv")], engine =>
            engine.FrameEnded += () =>
            {
                double t = engine.Time.Time;
                if (before == null && t >= From) before = GC.GetAllocatedBytesForCurrentThread();
                else if (after == null && t >= To) after = GC.GetAllocatedBytesForCurrentThread();
            });
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("outcome: Level Completed", result.Output);
        Assert.NotNull(after);
        Assert.Equal(0, after!.Value - before!.Value);
    }

    /// <summary>
    /// A stretch of each mission played by the computer after its briefing: the speed bomb's check, the top-speed run,
    /// the drift's counter, the police check and the qualifying clock run without allocating.
    /// </summary>
    [Theory]
    [InlineData("6", 60, 100)]
    [InlineData("9", 15, 40)]
    [InlineData("7", 120, 180)]
    [InlineData("8", 70, 130)]
    [InlineData("11", 60, 100)]
    public void Mission_frames_allocate_nothing(string scene, double from, double to)
    {
        using var game = new HeadlessGame();
        long? before = null, after = null;
        var result = game.Run(["--scene", scene, "--autodrive", "--exit-on-outcome"], engine =>
            engine.FrameEnded += () =>
            {
                double t = engine.Time.Time;
                if (before == null && t >= from) before = GC.GetAllocatedBytesForCurrentThread();
                else if (after == null && t >= to) after = GC.GetAllocatedBytesForCurrentThread();
            });
        Assert.Equal(0, result.ExitCode);
        Assert.NotNull(after);
        Assert.Equal(0, after!.Value - before!.Value);
    }
}
