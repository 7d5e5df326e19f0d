using System.Numerics;
using ApexDrive.Vehicles.Dynamics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Vehicles.Tests.Dynamics;

/// <summary>Physics worlds for driving tests: a long flat straight, a slope and the closed test loop.</summary>
internal static class TestWorld
{
    public const float Step = 1f / 60f;

    /// <summary>Cars start here on the straight, facing −Z, and the ground extends 3 km ahead.</summary>
    public static readonly Vector3 StraightStart = new(0f, 0.9f, 0f);

    public static World Create()
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = VehicleDynamics.RecommendedSubsteps,
            AllowDeactivation = false,
        };
        return world;
    }

    /// <summary>A flat world with 3 km of ground ahead of <see cref="StraightStart"/>.</summary>
    public static World Straight()
    {
        var world = Create();
        AddStaticBox(world, new Vector3(400f, 2f, 3400f), new Vector3(0f, -1f, -1500f), Quaternion.Identity);
        return world;
    }

    /// <summary>A world whose ground is an incline rising toward −Z by <paramref name="degrees"/>.</summary>
    public static World Slope(float degrees)
    {
        var world = Create();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        AddStaticBox(world, new Vector3(60f, 2f, 400f), Vector3.Transform(new Vector3(0f, -1f, 0f), tilt), tilt);
        return world;
    }

    /// <summary>The orientation of a car standing on the slope made by <see cref="Slope"/>.</summary>
    public static Quaternion SlopeOrientation(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    /// <summary>Adds the road ribbon of <paramref name="track"/> as static triangles.</summary>
    public static World WithTrack(TestTrack track)
    {
        var world = Create();
        var mesh = new TriangleMesh(track.Vertices.Select(v => (JVector)v).ToArray(), track.Indices.ToArray());
        var body = world.CreateRigidBody();
        body.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        return world;
    }

    public static RigidBody AddStaticBox(World world, Vector3 size, Vector3 centre, Quaternion orientation)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(size.X, size.Y, size.Z));
        body.Position = centre;
        body.Orientation = new JQuaternion(orientation.X, orientation.Y, orientation.Z, orientation.W);
        body.MotionType = MotionType.Static;
        return body;
    }

    /// <summary>Lets a freshly placed car settle on its springs.</summary>
    public static void Settle(World world, float seconds = 1f) => Run(world, seconds);

    public static void Run(World world, float seconds)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++) world.Step(Step, false);
    }
}
