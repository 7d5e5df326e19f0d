using System.Numerics;
using ApexDrive.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// The engine's physics: rigid bodies and colliders on a single-threaded, deterministic solver, trigger volumes of
/// our own (entered and left once per overlap, no physical response), collision events and ray casts.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly Engine _engine;
    readonly List<Body> _bodies = new();
    readonly List<Collider> _staticColliders = new();
    readonly List<Collider> _triggers = new();
    readonly List<Collider> _bodyColliders = new();
    readonly List<Collider?> _byId = new();
    // Room up front: the first collider to go mid-race (a trackside camera's trigger) grew it.
    readonly Queue<int> _freeIds = new(64);
    bool _dirty;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        ThreadScratchWarmup.EnsureForThisThread();
        World = CreateWorld(_joins);
        _rayPre = RayPreFilter;
    }

    readonly WallJoinFilter _joins = new();

    static World CreateWorld(WallJoinFilter joins)
    {
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Deactivation on, so static shapes (a track's thousands of triangles) leave the per-step broad-phase
            // update; every body made here never sleeps (see RebuildBodies), so moving bodies behave as without it.
            AllowDeactivation = true,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            BroadPhaseFilter = new TrianglePlaneCull(),
            NarrowPhaseFilter = joins,
        };
        // Two static shapes never touch: keeping such pairs out of the tree's pair set spares the set the
        // thousands of pairs a track's rails and road surface would make where they meet.
        world.DynamicTree.Filter = static (a, b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || sa.RigidBody != sb.RigidBody
               && (sa.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Static || sb.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Static);
        // The tree's own upkeep re-files a batch of leaves every step; the statics are filed once and the few moving
        // bodies are re-filed when they leave their boxes anyway.
        world.DynamicTree.EnableAutomaticOptimization = false;
        PairSetSizing.Shrink(world.DynamicTree);
        ContactPoolSizing.Grow(world);
        return world;
    }

    /// <summary>The physics library's world, for code that drives it directly (the vehicle package).</summary>
    public World World { get; private set; }

    /// <summary>Raised before each fixed step with its length in seconds (vehicles apply wheel forces here).</summary>
    public event Action<float>? BeforeStep;

    /// <summary>Raised after each fixed step, after transforms were written back and before events are delivered.</summary>
    public event Action<float>? AfterStep;

    public Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Number of fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Grows whenever a collider comes or goes (made live or not, removed) and at scene unloads: what was gathered from
    /// the scene's colliders still holds while this has not changed.
    /// </summary>
    public int ColliderChanges { get; private set; }

    internal void OnColliderLiveChanged(Collider c, bool live)
    {
        ColliderChanges++;
        if (live)
        {
            if (c.PhysicsId < 0) c.PhysicsId = _freeIds.Count > 0 ? _freeIds.Dequeue() : NewId();
            _byId[c.PhysicsId] = c;
        }
        _dirty = true;
        MarkBodyOf(c);
        if (!live) DropCollider(c);
    }

    int NewId() { _byId.Add(null); return _byId.Count - 1; }

    internal void OnBodyLiveChanged(Body b, bool live)
    {
        b.NeedsRebuild = true;
        _dirty = true;
        if (!live) RemoveNative(b);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Collider) ColliderChanges++;
        if (c is Collider col && col.PhysicsId >= 0)
        {
            DropCollider(col);
            _byId[col.PhysicsId] = null;
            ForgetPairs(col.PhysicsId);
            _freeIds.Enqueue(col.PhysicsId);
            col.PhysicsId = -1;
            _dirty = true;
        }
        else if (c is Body b) { RemoveNative(b); _dirty = true; }
    }

    internal void OnSceneUnloaded()
    {
        _dirty = true;
        ColliderChanges++;
    }

    void MarkBodyOf(Collider c)
    {
        var b = c.Object.GetComponentInParent<Body>();
        if (b != null) b.NeedsRebuild = true;
    }

    bool _shuttingDown;

    /// <summary>The engine is being disposed: the world goes with it, so its static shapes are not taken out one by one.</summary>
    internal void BeginShutdown() => _shuttingDown = true;

    void DropCollider(Collider c)
    {
        if (_shuttingDown) { c.StaticNative = null; return; }
        if (c.StaticNative != null)
        {
            World.Remove(c.StaticNative);
            StaticLayout.Changed(World);
            c.StaticNative = null;
        }
    }

    void RemoveNative(Body b)
    {
        if (b.Native == null) return;
        World.Remove(b.Native);
        b.Native = null;
        b.NeedsRebuild = true;
    }

    /// <summary>Brings the lists and the native world in line with the live components.</summary>
    void Refresh()
    {
        if (!_dirty) { RebuildBodies(); return; }
        _dirty = false;
        _bodies.Clear();
        _staticColliders.Clear();
        _triggers.Clear();
        _bodyColliders.Clear();
        _triggerGrid.Invalidate();
        _staticTriggersWatched = false;
        foreach (var c in _byId)
        {
            if (c == null || !c.Live) continue;
            var body = c.Object.GetComponentInParent<Body>();
            if (body != null && !body.Live) body = null;
            c.AttachedBody = body;
            if (c.IsTrigger) _triggers.Add(c);
            if (body != null) _bodyColliders.Add(c);
            else if (!c.IsTrigger) _staticColliders.Add(c);
        }
        _engine.FindAll(_bodies);
        _bodies.RemoveAll(static b => !b.Live);
        foreach (var c in _staticColliders) if (c.StaticNative == null) CreateStatic(c);
        RebuildBodies();
    }

    void RebuildBodies()
    {
        foreach (var b in _bodies)
        {
            if (!b.NeedsRebuild) continue;
            b.NeedsRebuild = false;
            var velocity = b.Velocity;
            var angular = b.AngularVelocity;
            RemoveNative(b);
            b.NeedsRebuild = false;
            b.Shapes.Clear();
            foreach (var c in _bodyColliders)
                if (c.AttachedBody == b && !c.IsTrigger && c is not MeshCollider and not BoxSetCollider) b.Shapes.Add(c);
            if (b.Shapes.Count == 0) continue;
            var native = World.CreateRigidBody();
            native.Tag = b;
            foreach (var c in b.Shapes) AddShapes(native, c, b.Transform);
            native.SetMassInertia(MathF.Max(b.Mass, 1e-3f));
            native.Position = b.Transform.Position;
            native.Orientation = b.Transform.Rotation;
            native.Damping = (b.LinearDamping, b.AngularDamping);
            native.Friction = b.Shapes[0].Friction;
            native.Restitution = b.Shapes[0].Restitution;
            native.EnableCcd = b.ContinuousCollision;
            native.AffectedByGravity = b.UseGravity;
            native.DeactivationTime = TimeSpan.MaxValue;
            native.MotionType = b.IsKinematic ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
            native.Velocity = velocity;
            native.AngularVelocity = angular;
            Subscribe(native);
            ContactPoolSizing.Reserve(native, 64);
            b.Native = native;
            b.SyncedVersion = b.Transform.Version;
            b.ApplyPendingVelocity();
        }
    }

    // A separate method so the closure is allocated only when a body is made, not on every loop pass.
    void Subscribe(NativeBody native) => native.BeginCollide += arbiter => OnBeginCollide(native, arbiter);

    static void AddShapes(NativeBody native, Collider c, Transform bodyTransform)
    {
        // Shape offset relative to the body's own frame.
        var bodyRot = bodyTransform.Rotation;
        var invBodyRot = Quaternion.Inverse(bodyRot);
        var offset = Vector3.Transform(c.WorldCenter - bodyTransform.Position, invBodyRot);
        var rot = c.Transform.Rotation * invBodyRot;
        RigidBodyShape shape = c switch
        {
            BoxCollider box => new BoxShape(box.WorldHalfExtents * 2f),
            SphereCollider s => new SphereShape(s.WorldRadius),
            _ => throw new NotSupportedException(c.GetType().Name),
        };
        bool identityRot = MathF.Abs(rot.W) > 0.99999f;
        if (offset.LengthSquared() > 1e-10f || !identityRot)
            shape = new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(rot));
        c.NativeShapes.Clear();
        c.NativeShapes.Add(shape);
        native.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
    }

    void CreateStatic(Collider c)
    {
        var native = World.CreateRigidBody();
        native.Tag = c;
        ContactPoolSizing.Reserve(native, 256);
        // Static before the shapes go in: the tree then files no static–static pairs for them (see CreateWorld).
        native.MotionType = Jitter2.Dynamics.MotionType.Static;
        c.NativeShapes.Clear();
        if (c is MeshCollider mesh)
        {
            // The triangles are stored in world space on a body at the origin (where a new body starts: setting its
            // position again would take every triangle out of the tree and put it back).
            var m = c.Transform.WorldMatrix;
            var verts = new JVector[mesh.Vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.Vertices[i], m);
            var tm = new TriangleMesh(verts, mesh.Indices);
            int count = tm.Indices.Length;
            if (c.NativeShapes.Capacity < count) c.NativeShapes.Capacity = count;
            for (int i = 0; i < count; i++) c.NativeShapes.Add(new TriangleShape(tm, i));
            native.AddShapes(c.NativeShapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        else if (c is BoxSetCollider set)
        {
            // Like a mesh: the boxes are placed in world space on one static body left at the origin.
            var m = c.Transform.WorldMatrix;
            var turn = c.Transform.Rotation;
            if (c.NativeShapes.Capacity < set.Boxes.Length) c.NativeShapes.Capacity = set.Boxes.Length;
            foreach (var b in set.Boxes)
            {
                var rotation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(Quaternion.Concatenate(b.Rotation, turn)));
                var shape = new TransformedShape(new BoxShape(b.Size), Vector3.Transform(b.Center, m), rotation);
                c.NativeShapes.Add(shape);
                if (b.Joins != BoxJoins.None) _joins.Joins[shape] = b.Joins;
            }
            native.AddShapes(c.NativeShapes, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        else
        {
            RigidBodyShape shape = c switch
            {
                BoxCollider box => new BoxShape(box.WorldHalfExtents * 2f),
                SphereCollider s => new SphereShape(s.WorldRadius),
                _ => throw new NotSupportedException(c.GetType().Name),
            };
            c.NativeShapes.Add(shape);
            native.AddShape(shape, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            native.Position = c.WorldCenter;
            native.Orientation = c.Transform.Rotation;
        }
        native.Friction = c.Friction;
        native.Restitution = c.Restitution;
        c.StaticNative = native;
        c.StaticVersion = c.Transform.Version;
        StaticLayout.Changed(World);
    }

    /// <summary>Runs one fixed step of <paramref name="dt"/> seconds and delivers its trigger and collision handlers.</summary>
    internal void Step(float dt)
    {
        Refresh();
        SyncMovedByCode();
        BeforeStep?.Invoke(dt);
        World.Step(dt, multiThread: false);
        StepCount++;
        foreach (var b in _bodies)
        {
            if (b.Native == null || b.IsKinematic && b.SyncedVersion == b.Transform.Version && b.Native.Velocity == JVector.Zero) continue;
            b.Transform.SetPose(b.Native.Position, b.Native.Orientation);
            b.SyncedVersion = b.Transform.Version;
        }
        AfterStep?.Invoke(dt);
        DetectTriggers();
        DeliverTriggers();
        DeliverCollisions();
    }

    void SyncMovedByCode()
    {
        foreach (var b in _bodies)
        {
            if (b.Native == null || b.SyncedVersion == b.Transform.Version) continue;
            b.Native.Position = b.Transform.Position;
            b.Native.Orientation = b.Transform.Rotation;
            b.SyncedVersion = b.Transform.Version;
        }
        foreach (var c in _staticColliders)
        {
            if (c.StaticNative == null || c.StaticVersion == c.Transform.Version || c is MeshCollider or BoxSetCollider) continue;
            c.StaticNative.Position = c.WorldCenter;
            c.StaticNative.Orientation = c.Transform.Rotation;
            c.StaticVersion = c.Transform.Version;
            StaticLayout.Changed(World);
        }
    }

    /// <summary>Brings the physics up to date with the scene at once (before ray casts outside a step).</summary>
    public void Sync()
    {
        Refresh();
        SyncMovedByCode();
    }
}
