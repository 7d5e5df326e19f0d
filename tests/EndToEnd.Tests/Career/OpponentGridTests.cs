/*
 * Samples the opponents once, 5 s into levels of several scenes, and checks that they are held
 * kinematic yet rest on their wheels as if parked, neither floating nor sunk.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The opponents on the grid while the briefing's fly-by shows them, held still until the start.</summary>
public class OpponentGridTests
{
    [Theory]
    [InlineData("5")]
    [InlineData("12")]
    [InlineData("19")]
    [InlineData("10")]
    public void Held_opponents_stand_on_the_road_on_all_four_wheels(string scene)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        var seen = new List<string>();
        level.At(5.0, r =>
        {
            foreach (var o in r.Opponents)
            {
                var d = o.Object.GetComponent<SampleCarController>()!.Dynamics!;
                var body = o.Object.GetComponent<Body>()!;
                seen.Add($"{o.Object.Name}: held {body.IsKinematic}, {d.WheelsInContact} wheels on the road, front spring {d.Wheels[0].Compression:0.00} m in");
                // The spring range stands for a wheel that carries weight without being pushed far
                // in; the line just added to seen serves as the failure message.
                Assert.True(body.IsKinematic && d.WheelsInContact == 4 && d.Wheels[0].Compression is > 0.02f and < 0.15f, seen[^1]);
            }
        });
        var result = game.Run(["--scene", scene, "--game-seconds", "6"], level.Attach);
        Assert.Equal(0, result.ExitCode);
        // With no opponents the loop would check nothing, so an empty list must fail.
        Assert.NotEmpty(seen);
    }
}
