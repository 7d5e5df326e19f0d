/*
 * Runs the bench scene headless with the computer driving and a fixed seed. A hook 10 s into the
 * run copies the opponent count and the engine's route points, and once the run has ended they are
 * compared with the layout computed from the bench circuit's definition.
 */
using ApexDrive.EndToEnd.Tests.Career;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Content.Bench;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Bench;

public class BenchRaceTests
{
    [Fact]
    public void The_bench_race_is_the_forest_race_on_the_kept_circuit_and_the_computer_finishes_it()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        // Stays 0 unless the hook at 10 s ran, so a run that stops earlier fails the count below.
        int opponents = 0;
        System.Numerics.Vector3[] route = [];
        race.At(10, r =>
        {
            opponents = r.Opponents.Count;
            route = [.. r.Engine.FindFirst<WaypointRoute>()!.Points];
        });
        var result = game.Run(["--scene", BenchRaceScene.Name, "--autodrive", "--exit-on-outcome", "--seed", "42"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(2, opponents);
        Assert.Equal(TrackScene.LayoutOf(BenchCircuit.Definition).Waypoints, route);
        Assert.Contains("Level Completed", result.LastLine("outcome:"));
    }
}
