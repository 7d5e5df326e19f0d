using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;
using Xunit.Abstractions;

namespace ApexDrive.EndToEnd.Tests.Career;

public class ForestRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void An_autodriven_race_ends_in_a_win()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        int lastLap = 0;
        race.EachFrame(r =>
        {
            if (r.Player is { } p && p.lap != lastLap) { lastLap = p.lap; output.WriteLine($"{r.Now:F1}s player lap {p.lap} cp {r.Manager!.CP}"); }
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--autodrive", "--exit-on-outcome", "--game-seconds", "400"], race.Attach);
        output.WriteLine(result.Output);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal("outcome: Level Completed", result.LastLine("outcome:"));
    }
}
