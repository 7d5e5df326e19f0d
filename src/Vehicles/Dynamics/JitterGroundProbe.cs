using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// Ground probe on a physics world's ray queries. Wheels stand on static and moving (kinematic) ground only, never on
/// walls (colliders that are not drivable) nor on loose bodies: another car or a wreck's flying debris is met by the
/// car's box, not ridden on. Bodies the caller marks as triggers are passed through too.
/// </summary>
public sealed class JitterGroundProbe : IGroundProbe
{
    private readonly World world;
    private readonly DynamicTree.RayCastFilterPre filter;
    private RigidBody? ignored;
    private TriangleGrid? surface;

    /// <summary>Static triangles tested directly instead of through the world's tree (their bodies are skipped there).</summary>
    public TriangleGrid? Surface
    {
        get => surface;
        set => surface = value;
    }

    /// <summary>Creates a probe on <paramref name="world"/>.</summary>
    /// <param name="world">The world to query.</param>
    /// <param name="isTrigger">Optional test for bodies that wheels pass through.</param>
    public JitterGroundProbe(World world, Func<RigidBody, bool>? isTrigger = null)
    {
        this.world = world;
        // One delegate for the probe's lifetime: wheel rays run every sub-step and must not allocate.
        filter = proxy =>
        {
            if (proxy is not RigidBodyShape shape) return false;
            var body = shape.RigidBody;
            return body != ignored && body.MotionType != MotionType.Dynamic && body.Tag is not ApexDrive.Platform.Physics.Collider { Drivable: false }
                && (surface is null || !surface.Covers(body)) && (isTrigger is null || !isTrigger(body));
        };
    }

    /// <summary>The car body the rays start inside; set by the car that owns the probe.</summary>
    public RigidBody? IgnoredBody
    {
        get => ignored;
        set => ignored = value;
    }

    /// <inheritdoc />
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit)
    {
        // A wheel over the surface's triangles rests on them: the tree walk costs ten times the triangle tests, and
        // nothing but the road lies under a wheel that touches it. Elsewhere (boxes, other bodies) the tree answers.
        if (surface != null && surface.RayCast(origin, direction, maxDistance, out float d, out var surfaceNormal))
        {
            hit = new GroundHit(origin + direction * d, surfaceNormal, d, null);
            return true;
        }

        if (world.DynamicTree.RayCast(origin, direction, maxDistance, filter, null,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
        {
            var body = (proxy as RigidBodyShape)?.RigidBody;
            // A ray that starts inside another body (a wheel inside a car it has run into) has no surface to stand
            // on: the tree reports no normal for it.
            Vector3 raw = normal;
            if (raw.LengthSquared() > 1e-12f)
            {
                hit = new GroundHit(origin + direction * lambda, Vector3.Normalize(raw), lambda, body);
                return true;
            }
        }

        hit = default;
        return false;
    }
}
