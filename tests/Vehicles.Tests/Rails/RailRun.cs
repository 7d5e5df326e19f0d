using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;
using ApexDrive.Vehicles.Tests.Components;
using TrackScene = ApexDrive.Game.Content.Tracks.TrackScene;

namespace ApexDrive.Vehicles.Tests.Rails;

/// <summary>
/// The forest circuit's real track objects (road, ground, rails) with one garage car at the forest level's size, and
/// the car's place measured across the road on the long straight.
/// </summary>
internal sealed class RailRun : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>Where on the lap the straight is measured (the forest speed bowl's straight runs 2.9 km from the line).</summary>
    public const float StraightAt = 800f;

    public Engine Engine { get; } = new(new EngineOptions { Seed = 1, ThrowOnError = true });
    public TrackLayout Layout { get; }
    public TrackPath Path => Layout.Path;

    public RailRun(TrackDefinition? track = null)
    {
        Layout = TrackScene.LayoutOf(track ?? ForestTrack.Straight);
        TrackScene.Build(Engine, Layout);
        CarTemplates.Register(Engine);
    }

    /// <summary>Lateral place of the rails' road-side faces, from the centreline, on the straight.</summary>
    public float RailFace => Path.At(StraightAt).Width / 2 + 2.0f;

    /// <summary>
    /// Spawns garage car <paramref name="index"/> at <paramref name="distance"/> along the lap and <paramref name="lateral"/>
    /// metres right of the centreline, heading <paramref name="degrees"/> right of the road's direction, rolling at
    /// <paramref name="kmh"/>, driven by the returned fixed controls.
    /// </summary>
    public (VehicleController Car, FixedControls Controls) Spawn(int index, float distance, float lateral, float degrees, float kmh, float scale = 0.8f)
    {
        var s = Path.At(distance);
        float a = degrees * MathF.PI / 180f;
        var heading = Vector3.Normalize(s.Tangent * MathF.Cos(a) + s.Right * MathF.Sin(a));
        var car = Engine.Spawn(CarTemplates.Player(Engine, index)!, s.Position + s.Right * lateral + Axes.Up * 0.45f,
            Quaternion.CreateFromAxisAngle(Axes.Up, TrackPath.Yaw(heading)));
        car.Transform.LocalScale = new Vector3(scale);
        var controller = car.GetComponent<VehicleController>()!;
        controller.InputAllowed = true;
        var controls = car.AddComponent(new FixedControls { Input = new DriveInput(kmh > 0 ? 1f : 0f, 0f, 0f) });
        Engine.Step(Frame);
        car.GetComponent<Body>()!.Velocity = heading * (kmh / 3.6f);
        return (controller, controls);
    }

    /// <summary>Signed distance of <paramref name="p"/> right of the centreline.</summary>
    public float Lateral(Vector3 p) => Path.LateralOffset(p, Path.Nearest(p));

    /// <summary>The corners of the car's solid box in the world.</summary>
    public static IEnumerable<Vector3> Corners(DrivenCar car)
    {
        var box = car.Object.GetComponent<BoxCollider>()!;
        var h = box.WorldHalfExtents;
        var c = box.WorldCenter;
        var r = car.Transform.Rotation;
        for (int i = 0; i < 8; i++)
            yield return c + Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), r);
    }

    /// <summary>How far the car's box reaches toward the rail on <paramref name="side"/> (+1 right, −1 left).</summary>
    public float Reach(DrivenCar car, int side)
    {
        float most = float.MinValue;
        foreach (var p in Corners(car)) most = MathF.Max(most, side * Lateral(p));
        return most;
    }

    public static float Upright(DrivenCar car) => Vector3.Transform(Axes.Up, car.Transform.Rotation).Y;

    public void Run(double seconds, Action? eachFrame = null)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
            eachFrame?.Invoke();
        }
    }

    public void Dispose() => Engine.Dispose();
}
