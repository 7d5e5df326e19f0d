using System.Numerics;
using System.Runtime.CompilerServices;
using ApexDrive.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Vehicles.Dynamics;

public sealed partial class VehicleDynamics
{
    /// <summary>Gap, beyond what the car closes in one step, within which a wall counts as near.</summary>
    private const float ObstacleMargin = 0.3f;

    /// <summary>Closing speed, in metres per second, below which plain contacts stop the car at a face well enough.</summary>
    private const float SweepClosingSpeed = 1f;

    /// <summary>True while the car closes on a wall fast enough to meet it within the coming step.</summary>
    public bool ObstacleNear { get; private set; }

    /// <summary>
    /// Swept (continuous) collision for the coming step only when the car is closing on a wall (a static box) that it
    /// can reach within the step: a car meeting a rail at speed then stops at its face instead of sinking a step's travel
    /// into it and being pushed out over several steps. Sweeping against the road's triangles on every step would cost
    /// several times the rest of the car's step, so on open road, and running alongside a rail, it stays off.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnStep(TimeStep step)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        var shapes = Body.Shapes;
        if (shapes.Count == 0) return;
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
        Vector3 velocity = Body.Velocity;
        float travel = velocity.Length() * step.StepDt + ObstacleMargin;
        var sink = new ObstacleSink(box, velocity, step.StepDt);
        var reach = new JVector(travel, travel, travel);
        box.Min -= reach;
        box.Max += reach;
        world.DynamicTree.Query(ref sink, box);
        ObstacleNear = sink.Found;
        if (Body.EnableCcd != sink.Found) Body.EnableCcd = sink.Found;
    }

    /// <summary>
    /// Notes whether the car closes, within one step, on a static box (a turned rail box's bounds reach far over the
    /// road; its box does not).
    /// </summary>
    private struct ObstacleSink(JBoundingBox bounds, Vector3 velocity, float dt) : ISink<IDynamicTreeProxy>
    {
        public bool Found;
        private readonly Vector3 centre = (bounds.Min + bounds.Max) * 0.5f;
        private readonly Vector3 half = (bounds.Max - bounds.Min) * 0.5f;

        public void Add(in IDynamicTreeProxy item)
        {
            // Road triangles and other cars are not swept against: cars are boxes as deep as a step's travel at
            // ramming speed, and the plain contacts part them well.
            if (Found || !StaticBox.Of(item, out var wall)) return;
            var toward = wall.Nearest(centre) - centre;
            float d = toward.Length();
            if (d < 1e-4f) { Found = true; return; }
            toward /= d;
            float gap = d - Extent(half, toward);
            float speed = Vector3.Dot(velocity, toward);
            Found = speed > SweepClosingSpeed && gap < speed * dt + ObstacleMargin;
        }

        private static float Extent(Vector3 half, Vector3 direction) =>
            MathF.Abs(direction.X) * half.X + MathF.Abs(direction.Y) * half.Y + MathF.Abs(direction.Z) * half.Z;
    }
}
