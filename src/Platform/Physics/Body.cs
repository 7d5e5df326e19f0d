using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// A rigid body: the object moves with the physics. Its shapes are the non-trigger colliders on the object and below it.
/// Set the fields before the body first steps; <see cref="IsKinematic"/> and the velocities can change at any time.
/// </summary>
public sealed class Body : Component
{
    public float Mass = 1f;
    public float LinearDamping = 0.0005f;
    public float AngularDamping = 0.002f;
    /// <summary>Continuous collision for fast bodies against thin walls.</summary>
    public bool ContinuousCollision;
    public bool UseGravity = true;

    bool _kinematic;
    Vector3 _pendingVelocity, _pendingAngular;
    bool _hasPendingVelocity;

    internal Jitter2.Dynamics.RigidBody? Native;
    internal int SyncedVersion = -1;
    internal bool NeedsRebuild = true;
    internal readonly List<Collider> Shapes = new();

    /// <summary>The physics library's body, for code that drives it directly (the vehicle package). Null until it first steps.</summary>
    public Jitter2.Dynamics.RigidBody? NativeBody => Native;

    /// <summary>A kinematic body moves only by its velocity or by code and is not pushed by contacts.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (Native != null) Native.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
        }
    }

    public Vector3 Velocity
    {
        get => Native != null ? (Vector3)Native.Velocity : _pendingVelocity;
        set
        {
            if (Native != null) Native.Velocity = value;
            else { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Native != null ? (Vector3)Native.AngularVelocity : _pendingAngular;
        set
        {
            if (Native != null) Native.AngularVelocity = value;
            else { _pendingAngular = value; _hasPendingVelocity = true; }
        }
    }

    /// <summary>Speed in metres per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Adds a force at the centre of mass for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Native == null) return;
        Jitter2.LinearMath.JVector f = force;
        Native.AddForce(f);
    }

    /// <summary>Adds a force at a world point for the next step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Native == null) return;
        Jitter2.LinearMath.JVector f = force, p = worldPoint;
        Native.AddForce(f, p);
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3? worldPoint = null)
    {
        if (Native == null) { Velocity += impulse / MathF.Max(Mass, 1e-4f); return; }
        Jitter2.LinearMath.JVector i = impulse;
        if (worldPoint is { } wp) { Jitter2.LinearMath.JVector p = wp; Native.ApplyImpulse(i, p); }
        else Native.ApplyImpulse(i);
    }

    /// <summary>Moves the body to a pose at once (a teleport: velocities are kept unless cleared).</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool clearVelocity = true)
    {
        Transform.SetPose(position, rotation);
        if (Native != null)
        {
            Native.Position = position;
            Native.Orientation = rotation;
            if (clearVelocity) { Native.Velocity = default; Native.AngularVelocity = default; }
            SyncedVersion = Transform.Version;
        }
        else if (clearVelocity) { Velocity = default; AngularVelocity = default; }
    }

    internal void ApplyPendingVelocity()
    {
        if (!_hasPendingVelocity || Native == null) return;
        Native.Velocity = _pendingVelocity;
        Native.AngularVelocity = _pendingAngular;
        _hasPendingVelocity = false;
    }
}
