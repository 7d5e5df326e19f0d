using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;
using ApexDrive.Vehicles.Tests.Components;

namespace ApexDrive.Vehicles.Tests.Rails;

/// <summary>
/// Cars meeting a rail or another car at every speed from 20 to 340 km/h and every angle: each ends on its wheels within
/// two seconds of the hit and drives or backs away under its own power.
/// </summary>
public class CrashTableTests
{
    /// <summary>Time after the hit by which a car must stand on its wheels again.</summary>
    private const double BackOnWheels = 2.0;

    public static TheoryData<float, float> RailHits()
    {
        var data = new TheoryData<float, float>();
        foreach (float kmh in new[] { 20f, 130f, 250f, 340f })
            foreach (float degrees in new[] { 15f, 45f, 90f })
                data.Add(kmh, degrees);
        return data;
    }

    [Theory, MemberData(nameof(RailHits))]
    public void A_car_that_hits_a_rail_ends_on_its_wheels_and_drives_away(float kmh, float degrees)
    {
        using var run = new RailRun();
        float a = degrees * MathF.PI / 180f;
        var (car, controls) = run.Spawn(0, RailRun.StraightAt, MathF.Max(0f, run.RailFace - 3f - 15f * MathF.Sin(a)), degrees, kmh, 1f);
        AssertRecovers(run, car, controls, $"{kmh} km/h at {degrees}°");
    }

    /// <summary>Full throttle off the end of each circuit's long straight, straight on into the hairpin's rail at 333 km/h.</summary>
    [Theory]
    [InlineData(LevelTrack.Forest, 0.8f)]
    [InlineData(LevelTrack.Desert, 1f)]
    [InlineData(LevelTrack.Snow, 1f)]
    public void A_car_that_runs_off_the_end_of_the_straight_at_333_ends_on_its_wheels_and_backs_away(LevelTrack track, float scale)
    {
        using var run = new RailRun(track switch { LevelTrack.Forest => ForestTrack.Straight, LevelTrack.Desert => DesertTrack.Straight, _ => SnowTrack.Straight });
        var straight = run.Path.At(300f).Tangent;
        float end = 300f;
        while (end < run.Path.Length && Vector3.Dot(run.Path.At(end).Tangent, straight) > 0.985f) end += 2f;
        var (car, controls) = run.Spawn(0, end - 60f, 0f, 0f, 333f, scale);
        AssertRecovers(run, car, controls, $"{track} straight's end at 333 km/h");
    }

    public static TheoryData<float, float, float, float> CarHits()
    {
        var data = new TheoryData<float, float, float, float>();
        foreach (float kmh in new[] { 60f, 200f, 250f })
            foreach (float degrees in new[] { 0f, 45f, 90f })
                data.Add(kmh, degrees, 0f, 0f);
        foreach (float kmh in new[] { 300f, 340f })
            foreach (float degrees in new[] { 0f, 45f, 90f })
                data.Add(kmh, degrees, 0f, 0f);
        // The struck car on the move: caught from behind, struck in the side as it drives across the road, rammed
        // from the side as it drives along, and met head on.
        data.Add(340f, 0f, 150f, 0f);
        data.Add(250f, 0f, 60f, 0f);
        data.Add(340f, 0f, 50f, 90f);
        data.Add(200f, 0f, 70f, -90f);
        data.Add(340f, 90f, 150f, 0f);
        data.Add(300f, 45f, 120f, 0f);
        data.Add(340f, 20f, 120f, 0f);
        data.Add(270f, 0f, 100f, 45f);
        data.Add(340f, 0f, 150f, 180f);
        return data;
    }

    /// <summary>
    /// A car at <paramref name="kmh"/>, heading <paramref name="degrees"/> across the road, runs into a car that drives
    /// at <paramref name="struckKmh"/> heading <paramref name="struckDegrees"/> (or stands); both are placed so that
    /// they meet near the road's middle with the striker's run-up inside the rails.
    /// </summary>
    [Theory, MemberData(nameof(CarHits))]
    public void Cars_that_collide_both_end_on_their_wheels_and_drive_away(float kmh, float degrees, float struckKmh, float struckDegrees)
    {
        using var run = new RailRun();
        const float Meet = RailRun.StraightAt + 20f;
        float a = degrees * MathF.PI / 180f;
        // The striker starts inside the rails (beyond them it would hit the rail first), at most 20 m away.
        float runUp = MathF.Min(20f, (run.RailFace - 3f) / MathF.Max(MathF.Sin(a), 1e-3f));
        float toMeet = runUp / (kmh / 3.6f);
        float s = struckDegrees * MathF.PI / 180f, struckRun = struckKmh / 3.6f * toMeet;
        var (struck, struckControls) = run.Spawn(1, Meet - struckRun * MathF.Cos(s), -struckRun * MathF.Sin(s), struckDegrees, struckKmh, 1f);
        var (car, controls) = run.Spawn(0, Meet - runUp * MathF.Cos(a), -runUp * MathF.Sin(a), degrees, kmh, 1f);
        AssertRecovers(run, car, controls, $"car at {kmh} km/h, {degrees}° into a car at {struckKmh} km/h, {struckDegrees}°", struck, struckControls);
    }

    public enum LevelTrack { Forest, Desert, Snow }

    /// <summary>Runs on until the hit, then checks the car (and the car it hit) on its wheels two seconds on, then backs each away.</summary>
    private static void AssertRecovers(RailRun run, VehicleController car, FixedControls controls, string what, VehicleController? other = null, FixedControls? otherControls = null)
    {
        float last = car.CurrentSpeedKmh;
        int frames = 0;
        Vector3 otherBefore = default, closing = default;
        while (frames++ < 600 && car.CurrentSpeedKmh > last - 3f && car.CurrentSpeedKmh > 1f)
        {
            last = car.CurrentSpeedKmh;
            if (other is not null) (otherBefore, closing) = (other.Velocity, car.Velocity - other.Velocity);
            run.Run(RailRun.Frame);
        }
        Assert.True(frames < 600, $"{what}: never hit anything");
        if (other is not null)
        {
            // The struck car takes its share of the blow: a car that slid over it or passed through it would leave it as it was.
            run.Run(3 * RailRun.Frame);
            float taken = Vector3.Distance(other.Velocity, otherBefore) / closing.Length();
            Assert.True(taken > 0.15f, $"{what}: the struck car took only {taken:P0} of the closing speed");
        }
        controls.Input = default;
        if (otherControls is not null) otherControls.Input = default;
        run.Run(BackOnWheels);
        foreach (var c in other is null ? [car] : new[] { car, other })
        {
            Assert.True(RailRun.Upright(c) > 0.9f && c.Dynamics!.WheelsInContact >= 2,
                $"{what}: {c.Object.Name} {BackOnWheels} s after the hit stands at {RailRun.Upright(c):0.00} upright on {c.Dynamics!.WheelsInContact} wheels");
        }

        Drive(run, car, controls, what);
        if (other is not null) Drive(run, other, otherControls!, what);
    }

    /// <summary>Holds the brake into reverse and backs off; if that gets nowhere, drives forward instead.</summary>
    private static void Drive(RailRun run, VehicleController car, FixedControls controls, string what)
    {
        controls.Input = new DriveInput(0f, 1f, 0f);
        for (int i = 0; i < 300 && car.Dynamics!.Gear > 0; i++) run.Run(RailRun.Frame);
        var from = car.Transform.Position;
        run.Run(2.0);
        float back = Vector3.Distance(from, car.Transform.Position);
        if (back > 3f) return;
        controls.Input = new DriveInput(1f, 0f, 0.5f);
        from = car.Transform.Position;
        run.Run(2.0);
        float ahead = Vector3.Distance(from, car.Transform.Position);
        Assert.True(ahead > 3f, $"{what}: {car.Object.Name} backed {back:0.0} m and drove {ahead:0.0} m");
    }
}
