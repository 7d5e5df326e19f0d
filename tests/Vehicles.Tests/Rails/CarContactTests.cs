/*
 * Drives two cars along the straight from 3.2 m apart, steers one into the other, away again and
 * then straight. A per-frame watcher gathers contact and tilt over all three phases, and the
 * checks at the end read those totals.
 */
using System.Numerics;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Dynamics;
using Xunit.Abstractions;

namespace ApexDrive.Vehicles.Tests.Rails;

/// <summary>Two cars side by side on the forest straight, one steering into the other.</summary>
public class CarContactTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(80f, 0.3f, 1f)]
    [InlineData(160f, 0.3f, 1f)]
    [InlineData(240f, 0.2f, 1f)]
    [InlineData(160f, 0.5f, 0.8f)]
    public void Cars_in_a_side_touch_at_speed_separate_and_stay_upright(float kmh, float steer, float scale)
    {
        using var run = new RailRun();
        // The path's right-hand offsets lie on a car's left: the steering car starts there and steers right, into the other.
        var (left, leftControls) = run.Spawn(0, RailRun.StraightAt, 1.6f, 0f, kmh, scale);
        // Each spawn steps the engine one frame, so the first car is already rolling when this one
        // is placed: about 0.7 m ahead at 160 km/h. The discarded controls keep the full throttle
        // and zero steering set by the spawn.
        var (right, _) = run.Spawn(1, RailRun.StraightAt, -1.6f, 0f, kmh, scale);
        var leftBody = left.CarBody!.NativeBody!;
        var rightBody = right.CarBody!.NativeBody!;
        bool Touching()
        {
            foreach (var a in leftBody.Contacts) if (a.Body1 == rightBody || a.Body2 == rightBody) return true;
            return false;
        }

        leftControls.Input = new DriveInput(1f, 0f, steer);
        int touchFrames = 0, longestTouch = 0, run0 = 0;
        float leastUp = 1f;
        void Watch()
        {
            // run0 is the current unbroken streak, reset by one frame without contact; a brief
            // bounce therefore splits a long touch in two.
            if (Touching()) { touchFrames++; run0++; longestTouch = Math.Max(longestTouch, run0); } else run0 = 0;
            leastUp = MathF.Min(leastUp, MathF.Min(RailRun.Upright(left), RailRun.Upright(right)));
        }
        run.Run(0.6, Watch);
        // Steering away parts them; then straight on.
        leftControls.Input = new DriveInput(1f, 0f, -steer);
        run.Run(0.6, Watch);
        leftControls.Input = new DriveInput(1f, 0f, 0f);
        run.Run(2.4, Watch);
        output.WriteLine($"touching {touchFrames} frames, longest {longestTouch}; speeds {left.CurrentSpeedKmh:0} / {right.CurrentSpeedKmh:0}; gap {Vector3.Distance(left.Transform.Position, right.Transform.Position):0.0} m");
        Assert.True(touchFrames > 0, "the cars never touched");
        // Thirty frames at 60 per second is half a second of unbroken contact.
        Assert.True(longestTouch < 30, $"locked together for {longestTouch / 60.0:0.00} s");
        Assert.False(Touching(), "still touching at the end");
        // Upright is the height of the car's up axis, so 0.7 means a tilt of roughly 45°.
        Assert.True(leastUp > 0.7f, $"a car rolled to {leastUp:0.00}");
        // Straight-line distance, so a gap along the road counts as well as one across it.
        Assert.True(Vector3.Distance(left.Transform.Position, right.Transform.Position) > 3f, "the cars still side by side");
    }
}
