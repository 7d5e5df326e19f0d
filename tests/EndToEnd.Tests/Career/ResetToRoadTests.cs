/*
 * Runs the forest race from a play script that steers the car off its line, resets it at game
 * second 23 and lets the race run on to second 26. Two callbacks registered on RaceLevel sample
 * the car just before and just after the reset into captured locals, which hold their start values
 * until game.Run has played those seconds. The asserts after the run compare the two samples with
 * the track's own path and waypoints.
 */
using System.Numerics;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.Level;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The forest race driven into a rail, then reset to the road by the key and by the on-screen button.</summary>
public class ResetToRoadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData("at 23 press " + ResetButton.Name)]
    [InlineData("at 23 hold R 0.1")]
    public void A_reset_puts_the_car_on_the_road_facing_the_route_at_rest_and_the_race_goes_on(string reset)
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        var layout = TrackScene.LayoutOf(ForestTrack.Definition);
        ResetToRoad? component = null;
        Vector3 before = default, after = default, heading = default, route = default;
        float speedAfter = -1, moved = -1, cameraBehind = 0;
        bool hidesWithControls = false;
        // The script's last key is up by 22.7 and the reset comes at 23, so this sample shows
        // where the driving alone left the car.
        race.At(22.9, r =>
        {
            component = r.Engine.FindFirst<ResetToRoad>();
            hidesWithControls = r.Engine.FindObject(ResetButton.Name)!.Transform.Parent == ApexDrive.Game.GameState.Canvas_Panels.instance!.ControlsScreen!.Transform;
            before = r.Manager!.PlayerCar!.Position;
        });
        // The fade out and the fade in take a quarter of a second each.
        race.At(23.7, r =>
        {
            var car = r.Manager!.PlayerCar!.Object.GetComponent<VehicleController>()!;
            after = car.Transform.Position;
            heading = car.Transform.Forward;
            speedAfter = car.CurrentSpeedKmh;
            var points = layout.Waypoints;
            int passed = component!.Passed;
            // The remainder wraps the lap: with 40 waypoints and number 39 passed, the next one is
            // 0. The difference is the direction the car should face.
            route = Vector3.Normalize(points[(passed + 1) % points.Count] - points[passed]);
            moved = Vector3.Distance(before, after);
            var camera = r.Engine.FindFirst<FollowCamera>()!.Transform.Position;
            // Projected on the heading, the offset from camera to car is positive when the camera
            // is behind the car and negative when it is in front.
            cameraBehind = Vector3.Dot(after - camera, heading);
        });
        // Up is held from 18.2 to 22.7 and Right from 19.5 to 20.7, so the car gathers speed
        // before it turns away.
        var script = game.Script(
            "at 18.2 hold Up 4.5",
            "at 19.5 hold Right 1.2",
            reset);
        var result = game.Run(["--scene", RaceLevel.Scene, "--script", script, "--game-seconds", "26"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.NotNull(component);
        Assert.True(hidesWithControls, "the reset button is not among the on-screen controls, which hide in a pause");
        // A key held for a tenth of a second must still count as one reset.
        Assert.Equal(1, component!.Resets);
        Assert.True(moved > 2f, $"the car was not moved ({moved:0.0} m)");
        var s = layout.Path[layout.Path.Nearest(after)];
        var b = layout.Path[layout.Path.Nearest(before)];
        output.WriteLine($"before {Vector3.Dot(before - b.Position, b.Right):0.0} m across at {b.Distance:0} m, after {Vector3.Dot(after - s.Position, s.Right):0.0} m across at {s.Distance:0} m");
        float across = MathF.Abs(Vector3.Dot(after - s.Position, s.Right));
        Assert.True(across < s.Width / 2, $"set down {across:0.0} m from the centreline");
        // Standing on the road, not under it: the car's centre sits a little over the road's surface.
        Assert.InRange(after.Y - s.Position.Y, 0.2f, 1f);
        // Height is dropped so that a slope or the car's pitch does not count as a wrong heading;
        // 0.98 is the cosine of about 11 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(heading with { Y = 0 }), route with { Y = 0 }) > 0.98f, $"facing {heading}, route {route}");
        Assert.True(speedAfter < 3f, $"rolling at {speedAfter:0.0} km/h");
        Assert.True(cameraBehind > 2f, $"the follow camera is {cameraBehind:0.0} m behind the car");
        // With no outcome printed by second 26, the reset has neither won nor lost the level.
        Assert.Null(result.LastLine("outcome:"));
        Assert.DoesNotContain("Level Failed", result.Output);
    }
}
