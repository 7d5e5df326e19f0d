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
    /// running alongside a rail or another car, it stays off. The corners of the car are held out of the walls near it
    /// (see <see cref="HoldCornersOut"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void OnStep(TimeStep step)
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
        var sink = new ObstacleSink(Body, box, velocity, step.StepDt, nearWalls);
        var reach = new JVector(travel, travel, travel);
        box.Min -= reach;
        box.Max += reach;
        // The tree holds thousands of road triangles: most steps the few shapes kept from near the car do instead.
        if (!SearchNearby(ref sink, box)) world.DynamicTree.Query(ref sink, box);
        ObstacleNear = sink.Found;
        if (Body.EnableCcd != sink.Found) Body.EnableCcd = sink.Found;
        for (int i = 0; i < sink.Walls; i++) HoldCornersOut(nearWalls[i], step.StepDt);
    }

    /// <summary>How far, in metres, the area whose shapes other than road are kept reaches beyond the searched box.</summary>
    private const float NearbyReach = 8f;

    /// <summary>The shapes other than road (and the car's own) in <see cref="nearbyArea"/> when it was last gathered.</summary>
    private readonly List<IDynamicTreeProxy> nearby = new(32);

    /// <summary>For each kept shape, whether it was static when kept.</summary>
    private readonly List<bool> nearbyStill = new(32);

    /// <summary>Most shapes kept: with more near, the tree is searched every step.</summary>
    private const int MostNearby = 64;

    private JBoundingBox nearbyArea;
    private bool nearbyValid, nearbyFull;
    private int nearbyProxies, nearbyLayout;

    /// <summary>
    /// Gives <paramref name="sink"/> what a search of the tree in <paramref name="box"/> would give it, in the same order,
    /// without searching the tree on most steps: the shapes other than road in a wider area round the car are gathered
    /// from the tree now and then (when the car leaves the area, the statics change or a kept shape starts or stops
    /// moving), and each step only those and the moving bodies are tested against the box. A moving body that comes into
    /// the area joins the kept shapes, so it is still tested once it comes to rest. False (and nothing given) when the
    /// tree has to be searched after all.
    /// </summary>
    private bool SearchNearby(ref ObstacleSink sink, in JBoundingBox box)
    {
        var tree = world.DynamicTree;
        // The tree's own upkeep re-files leaves every step, which may change the order a search finds them in.
        if (tree.EnableAutomaticOptimization) return false;
        int proxies = tree.Proxies.Count, layout = StaticLayout.Version(world);
        if (!nearbyValid || proxies != nearbyProxies || layout != nearbyLayout || !Inside(box, nearbyArea))
        {
            var reach = new JVector(NearbyReach, NearbyReach, NearbyReach);
            nearbyArea = new JBoundingBox(box.Min - reach, box.Max + reach);
            nearby.Clear();
            nearbyStill.Clear();
            var gather = new NearbySink(Body, nearby, MostNearby);
            tree.Query(ref gather, nearbyArea);
            foreach (var proxy in nearby) nearbyStill.Add(IsStatic(proxy));
            (nearbyValid, nearbyFull, nearbyProxies, nearbyLayout) = (true, gather.Full, proxies, layout);
        }
        if (nearbyFull) return false;
        var nodes = tree.Nodes;
        var bodies = world.RigidBodies;
        for (int i = 0; i < bodies.ActiveCount; i++)
        {
            var other = bodies[i];
            if (other == Body || other.MotionType == MotionType.Static) continue;
            foreach (IDynamicTreeProxy shape in other.Shapes)
            {
                if (shape.NodePtr < 0 || shape.NodePtr >= nodes.Length) return false;
                if (nodes[shape.NodePtr].ExpandedBox.Disjoint(nearbyArea) || nearby.Contains(shape)) continue;
                if (nearby.Count >= MostNearby) { nearbyFull = true; return false; }
                nearby.Add(shape);
                nearbyStill.Add(false);
            }
        }
        for (int i = 0; i < nearby.Count; i++)
        {
            var proxy = nearby[i];
            // A shape that started or stopped moving may have been filed elsewhere in the tree: gather again.
            if (IsStatic(proxy) != nearbyStill[i]) { nearbyValid = false; return false; }
            if (proxy.NodePtr < 0 || proxy.NodePtr >= nodes.Length) { nearbyValid = false; return false; }
        }
        foreach (var proxy in nearby)
            if (!nodes[proxy.NodePtr].ExpandedBox.Disjoint(box) && !JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) sink.Add(proxy);
        return true;
    }

    private static bool IsStatic(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>Gathers every shape in the tree but road triangles and the car's own.</summary>
    private struct NearbySink(RigidBody self, List<IDynamicTreeProxy> into, int most) : ISink<IDynamicTreeProxy>
    {
        public bool Full;

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is TriangleShape || item is RigidBodyShape { RigidBody: var body } && body == self) return;
            if (into.Count >= most) { Full = true; return; }
            into.Add(item);
        }
    }

    /// <summary>Room for the wall boxes near the car in one step.</summary>
    private readonly StaticBox[] nearWalls = new StaticBox[6];

    /// <summary>Farthest a corner of the car may be from a wall's face for its push to be worked out, metres.</summary>
    private const float MaxCornerGap = 3f;

    /// <summary>Passes over the corners that work out their pushes together.</summary>
    private const int CornerPasses = 6;

    /// <summary>
    /// Keeps the corners of the car's box from passing a wall's face within the coming step. A car whose nose meets a
    /// rail turns about its nose and its tail swings in faster than the car itself closed on the rail; the physics
    /// finds one contact a step between the box and a wall box, the nose's, and once the two touch it no longer sweeps
    /// the pair, so the tail would sink a step's swing into the rail before any contact there held it. Each corner in
    /// front of a wall's long face gets the push that lets it come at most up to the face by the end of the step (none
    /// for a corner that stays clear), all worked out together as a contact solver would, never pulling: the car's
    /// turn and drift are checked at its corners as contacts there would check them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void HoldCornersOut(in StaticBox wall, float dt)
    {
        var shapes = Body.Shapes;
        if (shapes.Count == 0 || !BoxOf(shapes[0], out var half, out var offset, out var turn)) return;
        Vector3 com = Body.Position;
        // A wall is a box far longer than it is thick: its faces are its two long sides, along its thinnest level axis.
        int face = -1, length = -1;
        for (int k = 0; k < 3; k++)
        {
            if (MathF.Abs(Axis(wall, k).Y) > WallNormalUp) continue;
            if (face < 0 || wall.Half[k] < wall.Half[face]) (face, length) = (k, face);
            else length = k;
        }
        if (face < 0 || length < 0 || wall.Half[length] <= wall.Half[face]) return;
        var d = com - wall.Centre;
        float side = Vector3.Dot(d, Axis(wall, face));
        if (MathF.Abs(side) <= wall.Half[face]) return;
        var n = side > 0f ? Axis(wall, face) : -Axis(wall, face);
        float faceHalf = wall.Half[face];
        ref var data = ref Body.Data;
        float inverseMass = 1f / Body.Mass;
        var inverseInertia = data.InverseInertiaWorld;
        var orientation = JMatrix.CreateFromQuaternion(Body.Orientation);
        Span<Vector3> arm = stackalloc Vector3[8], turnPer = stackalloc Vector3[8];
        Span<float> allowed = stackalloc float[8], mass = stackalloc float[8], pushed = stackalloc float[8];
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            var local = offset + (Vector3)JVector.Transform(new JVector((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z), turn);
            Vector3 r = JVector.Transform(local, orientation);
            var c = com + r - wall.Centre;
            // Only before the face itself: past the box's end the next box of the wall takes the corner.
            if (MathF.Abs(Vector3.Dot(c, Axis(wall, length))) > wall.Half[length]) continue;
            int upright = 3 - face - length;
            if (MathF.Abs(Vector3.Dot(c, Axis(wall, upright))) > wall.Half[upright]) continue;
            float gap = Vector3.Dot(c, n) - faceHalf;
            if (gap > MaxCornerGap) continue;
            // Pushed at the height of the centre of mass, as the contacts with walls are (see CarContactFilter):
            // the push checks the corner's swing and drift without rolling the car off its wheels.
            Vector3 t = JVector.Transform(Vector3.Cross(r with { Y = 0f }, n), inverseInertia);
            float k = inverseMass + Vector3.Dot(n, Vector3.Cross(t, r));
            if (k <= 1e-6f) continue;
            (arm[count], turnPer[count], allowed[count], mass[count], pushed[count]) = (r, t, MathF.Max(gap, 0f) / dt, 1f / k, 0f);
            count++;
        }
        if (count == 0) return;
        // The corners' pushes together, each never pulling, as a contact solver would find them.
        Vector3 v = Body.Velocity, w = Body.AngularVelocity;
        for (int pass = 0; pass < CornerPasses; pass++)
            for (int i = 0; i < count; i++)
            {
                float closing = -Vector3.Dot(v + Vector3.Cross(w, arm[i]), n);
                float total = MathF.Max(0f, pushed[i] + (closing - allowed[i]) * mass[i]);
                float impulse = total - pushed[i];
                pushed[i] = total;
                v += n * (impulse * inverseMass);
                w += turnPer[i] * impulse;
            }
        Body.Velocity = v;
        Body.AngularVelocity = w;
    }

    private static Vector3 Axis(in StaticBox box, int k) => k == 0 ? box.AxisX : k == 1 ? box.AxisY : box.AxisZ;

    /// <summary>The box of a car's shape: its half extents and its place and turn in the body's frame.</summary>
    private static bool BoxOf(RigidBodyShape shape, out Vector3 half, out Vector3 offset, out JMatrix turn)
    {
        switch (shape)
        {
            case BoxShape plain:
                (half, offset, turn) = ((Vector3)plain.Size * 0.5f, Vector3.Zero, JMatrix.Identity);
                return true;
            case TransformedShape { OriginalShape: BoxShape placed } moved:
                (half, offset, turn) = ((Vector3)placed.Size * 0.5f, moved.Translation, moved.Transformation);
                return true;
            default:
                (half, offset, turn) = (Vector3.Zero, Vector3.Zero, JMatrix.Identity);
                return false;
        }
    }

    /// <summary>
    /// Notes whether the car closes, within one step, on a static box (a turned rail box's bounds reach far over the
    /// road; its box does not) or on another car, and gathers the static boxes within reach.
    /// </summary>
    private struct ObstacleSink(RigidBody self, JBoundingBox bounds, Vector3 velocity, float dt, StaticBox[] near) : ISink<IDynamicTreeProxy>
    {
        public bool Found;
        public int Walls;
        private readonly Vector3 centre = (bounds.Min + bounds.Max) * 0.5f;
        private readonly Vector3 half = (bounds.Max - bounds.Min) * 0.5f;

        public void Add(in IDynamicTreeProxy item)
        {
            // Road triangles are not swept against: the wheels hold the car's box clear of them.
            Vector3 toward, closing = velocity;
            if (StaticBox.Of(item, out var wall))
            {
                toward = wall.Nearest(centre) - centre;
                if (Walls < near.Length) near[Walls++] = wall;
            }
            else if (item is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } other } shape && other != self)
            {
                // Another car (or anything that moves): a step's travel at ramming speed is as deep as its box.
                var them = shape.WorldBoundingBox;
                toward = Vector3.Clamp(centre, them.Min, them.Max) - centre;
                closing -= (Vector3)other.Velocity;
            }
            else return;
            if (Found) return;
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
