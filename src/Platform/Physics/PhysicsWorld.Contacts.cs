/*
 * Turns contact events from the physics library into collision callbacks on components, and
 * answers ray casts. OnBeginCollide only queues a contact with its velocities; DeliverCollisions
 * later reports it to both sides through SendCollision and empties the queue. Native bodies lead
 * back to scene objects through their Tag, which holds a Body or a Collider. RayCast hands the
 * ignored body to its filter through a shared field, so casts on one world must not overlap.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace ApexDrive.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Room up front: the first two cars to touch after the start grew it.
    readonly List<(NativeBody A, NativeBody B, Vector3 RelativeVelocity)> _contacts = new(64);
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    NativeBody? _rayIgnore;

    void OnBeginCollide(NativeBody self, Jitter2.Dynamics.Arbiter arbiter)
    {
        // Each body of the pair raises the event; keep one report per contact.
        var other = arbiter.Body1 == self ? arbiter.Body2 : arbiter.Body1;
        // Two tagged bodies both raise the event, so only Body1's is kept; a partner without a
        // Body tag leaves this side's event as the report.
        if (other.Tag is Body && arbiter.Body1 != self) return;
        _contacts.Add((arbiter.Body1, arbiter.Body2, (Vector3)arbiter.Body1.Velocity - (Vector3)arbiter.Body2.Velocity));
    }

    void DeliverCollisions()
    {
        if (_contacts.Count == 0) return;
        // Count is read again each turn, so a contact queued by a handler is delivered in this
        // same pass.
        for (int i = 0; i < _contacts.Count; i++)
        {
            var (a, b, rel) = _contacts[i];
            var point = ((Vector3)a.Position + (Vector3)b.Position) * 0.5f;
            SendCollision(a, b, rel, point);
            // Each side gets its own velocity minus the other's: at 30 and 10 along one axis, a
            // hears +20 and b hears -20.
            SendCollision(b, a, -rel, point);
        }
        _contacts.Clear();
    }

    void SendCollision(NativeBody self, NativeBody other, Vector3 relative, Vector3 point)
    {
        var target = Owner(self);
        if (target == null) return;
        var otherObject = Owner(other);
        // A removed owner on either side drops the report.
        if (otherObject == null) return;
        var otherBody = other.Tag as Body;
        // A body reports its first shape, or null when it has none.
        var otherCollider = other.Tag as Collider ?? (otherBody != null && otherBody.Shapes.Count > 0 ? otherBody.Shapes[0] : null);
        var collision = new Collision(otherObject, otherCollider, otherBody, relative, point);
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (!comp.Live || (comp.Handlers & Engine.HandlerMask.Collision) == 0) continue;
            try { comp.OnCollided(collision); }
            catch (Exception e) { _engine.ReportError($"{comp.GetType().Name} on {target.Name}", e); }
        }
    }

    static SceneObject? Owner(NativeBody native) => native.Tag switch
    {
        Body b when b.IsAlive => b.Object,
        Collider c when c.IsAlive => c.Object,
        _ => null,
    };

    /// <summary>
    /// Casts a ray against the physical shapes (triggers are never hit). <paramref name="direction"/> need not be unit length.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, Body? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        var dir = direction / len;
        _rayIgnore = ignore?.Native;
        bool found = World.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        var tag = shape.RigidBody.Tag;
        // With dir at unit length, lambda is the distance in world units.
        hit = new RayHit(origin + dir * lambda, normal, lambda, tag as Collider ?? (tag as Body)?.Shapes.FirstOrDefault(), tag as Body);
        return true;
    }

    /// <summary>
    /// With nothing to ignore the field is null, and every shape on a body passes.
    /// </summary>
    bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is not RigidBodyShape s || s.RigidBody != _rayIgnore;
}
