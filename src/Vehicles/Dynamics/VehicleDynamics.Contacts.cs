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
    /// Speed a car scrubs off along a rail, in metres per second for every metre per second the rail pushes it back
    /// sideways: a car pressed hard into a rail round a bend loses its speed there, so rails stop a car rather than
    /// steer it, while a car brushing a rail along a straight loses little. It acts at the centre of mass, so it turns
    /// the car no more than the contact itself does.
    /// </summary>
    public const float WallScrub = 2.0f;

    /// <summary>Most speed, in metres per second, that rails scrub off in one step: a hard hit's loss is spread out.</summary>
    private const float MaxScrubPerStep = 1.5f;

    /// <summary>Speeds, in metres per second, over which the scrub fades in: a car backing or edging away from a rail keeps its way.</summary>
    private const float ScrubFromSpeed = 8f, ScrubFullSpeed = 18f;

    /// <summary>The body last noted as a car's for the contacts between cars.</summary>
    private RigidBody? carBody;

    /// <summary>True while the body touched a wall or a rail last step.</summary>
    public bool TouchingWall { get; private set; }

    /// <summary>
    /// Takes the bounce out of every contact of the body with a static object and scrubs off the speed along the rail
    /// that the rail's sideways push of the last step calls for; notes whether there is such a contact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GripWalls(int substeps)
    {
        bool touching = false;
        Vector3 push = Vector3.Zero;
        foreach (var arbiter in Body.Contacts)
        {
            var other = arbiter.Body1 == Body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) continue;
            ref var data = ref arbiter.Handle.Data;
            data.Restitution = 0f;
            // The high bits mark the slots the last solve used, also those that broke as the bodies moved apart.
            uint used = data.UsageMask | (data.UsageMask >> 4);
            if ((used & ContactData.MaskContact0) != 0) AddWallPush(data.Contact0, ref push, ref touching);
            if ((used & ContactData.MaskContact1) != 0) AddWallPush(data.Contact1, ref push, ref touching);
            if ((used & ContactData.MaskContact2) != 0) AddWallPush(data.Contact2, ref push, ref touching);
            if ((used & ContactData.MaskContact3) != 0) AddWallPush(data.Contact3, ref push, ref touching);
        }
        TouchingWall = touching;
        float pushed = push.Length();
        if (pushed <= 0f) return;

        Vector3 v = Body.Velocity;
        var across = push / pushed;
        var along = new Vector3(v.X, 0f, v.Z);
        along -= across * Vector3.Dot(along, across);
        float speed = along.Length();
        float fade = Math.Clamp((speed - ScrubFromSpeed) / (ScrubFullSpeed - ScrubFromSpeed), 0f, 1f);
        if (fade <= 0f) return;
        float loss = MathF.Min(MaxScrubPerStep, WallScrub * fade * pushed * substeps / Body.Mass);
        Body.Velocity = v - along * (MathF.Min(loss, speed) / speed);
    }

    /// <summary>Steepest contact face, as the up part of its normal, that counts as a wall rather than ground.</summary>
    private const float WallNormalUp = 0.6f;

    /// <summary>
    /// Adds the level part of a wall contact's push (its sign does not matter: only its line across the rail is used);
    /// a contact with the ground under the car (a tipped car, a car bottoming out) is no wall and adds nothing.
    /// </summary>
    private static void AddWallPush(in ContactData.Contact c, ref Vector3 push, ref bool touching)
    {
        Vector3 n = c.Normal;
        if (MathF.Abs(n.Y) > WallNormalUp) return;
        touching = true;
        var flat = new Vector3(n.X, 0f, n.Z);
        // Keep every push on one side of the line so that pushes from the two ends of a contact add up.
        if (flat.X + flat.Z * 1e-3f < 0f) flat = -flat;
        push += flat * c.Impulse;
    }

    /// <summary>
    /// Swept (continuous) collision for the coming step only when the car is closing on a wall (a static box) or on
    /// another car that it can reach within the step: a car meeting a rail at speed then stops at its face instead of
    /// sinking a step's travel into it and being pushed out over several steps, and a car ramming another meets its
    /// side instead of sinking so deep into it that the two boxes part upward, one over the other. Sweeping against the
    /// road's triangles on every step would cost several times the rest of the car's step, so on open road, and
    /// running alongside a rail or another car, it stays off.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnStep(TimeStep step)
    {
        if (carBody != Body)
        {
            // The body is new (the car was made or its maker rebuilt the body): its contacts with other cars are the cars'.
            CarContactFilter.Add(world, Body);
            carBody = Body;
        }
        if (Body.MotionType != MotionType.Dynamic) return;
        GripWalls(step.SubstepCount);
        var shapes = Body.Shapes;
        if (shapes.Count == 0) return;
        var box = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox, out box);
        Vector3 velocity = Body.Velocity;
        // Twice a step's own travel: another car may come on as fast as this one.
        float travel = 2f * velocity.Length() * step.StepDt + ObstacleMargin;
        var sink = new ObstacleSink(Body, box, velocity, step.StepDt);
        var reach = new JVector(travel, travel, travel);
        box.Min -= reach;
        box.Max += reach;
        world.DynamicTree.Query(ref sink, box);
        ObstacleNear = sink.Found;
        if (Body.EnableCcd != sink.Found) Body.EnableCcd = sink.Found;
    }

    /// <summary>
    /// Notes whether the car closes, within one step, on a static box (a turned rail box's bounds reach far over the
    /// road; its box does not) or on another car.
    /// </summary>
    private struct ObstacleSink(RigidBody self, JBoundingBox bounds, Vector3 velocity, float dt) : ISink<IDynamicTreeProxy>
    {
        public bool Found;
        private readonly Vector3 centre = (bounds.Min + bounds.Max) * 0.5f;
        private readonly Vector3 half = (bounds.Max - bounds.Min) * 0.5f;

        public void Add(in IDynamicTreeProxy item)
        {
            // Road triangles are not swept against: the wheels hold the car's box clear of them.
            if (Found) return;
            Vector3 toward, closing = velocity;
            if (StaticBox.Of(item, out var wall)) toward = wall.Nearest(centre) - centre;
            else if (item is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } other } shape && other != self)
            {
                // Another car (or anything that moves): a step's travel at ramming speed is as deep as its box.
                var them = shape.WorldBoundingBox;
                toward = Vector3.Clamp(centre, them.Min, them.Max) - centre;
                closing -= (Vector3)other.Velocity;
            }
            else return;
            float d = toward.Length();
            if (d < 1e-4f) { Found = true; return; }
            toward /= d;
            float gap = d - Extent(half, toward);
            float speed = Vector3.Dot(closing, toward);
            Found = speed > SweepClosingSpeed && gap < speed * dt + ObstacleMargin;
        }

        private static float Extent(Vector3 half, Vector3 direction) =>
            MathF.Abs(direction.X) * half.X + MathF.Abs(direction.Y) * half.Y + MathF.Abs(direction.Z) * half.Z;
    }
}
