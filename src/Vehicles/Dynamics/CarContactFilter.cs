using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// Where two cars meet: a car's solid box sits raised off the road, well above its centre of mass, but what two cars
/// strike with are their bumpers, sills and floor, at about the height of their centres of mass. A side or end-on
/// contact between two cars is therefore moved, along its own face, down or up to the height of the cars' centres of
/// mass: the hit still pushes them apart and spins them about their upright axes as hard as before, but no longer
/// throws one onto its nose or its roof and the other into the air. Contacts on top of a car (a car landing on
/// another) keep their place. Every contact goes first to the world's own filter.
/// </summary>
internal sealed class CarContactFilter : INarrowPhaseFilter
{
    /// <summary>Most upward part of a contact's normal for a contact on a car's side or end.</summary>
    private const float SideNormalUp = 0.6f;

    private static readonly ConditionalWeakTable<World, CarContactFilter> ByWorld = new();

    private readonly INarrowPhaseFilter? next;
    private readonly ConditionalWeakTable<RigidBody, object?> cars;

    private CarContactFilter(INarrowPhaseFilter? next, ConditionalWeakTable<RigidBody, object?> cars)
    {
        this.next = next;
        this.cars = cars;
    }

    /// <summary>
    /// Notes <paramref name="body"/> as a car of <paramref name="world"/>, fitting the filter in front of the world's own
    /// on the first car (and again should the world's filter have been set anew since).
    /// </summary>
    public static void Add(World world, RigidBody body)
    {
        if (!ByWorld.TryGetValue(world, out var filter) || world.NarrowPhaseFilter != filter)
        {
            filter = new CarContactFilter(world.NarrowPhaseFilter, filter?.cars ?? new());
            ByWorld.AddOrUpdate(world, filter);
            world.NarrowPhaseFilter = filter;
        }
        filter.cars.AddOrUpdate(body, null);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (next is not null && !next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        var a = shapeA.RigidBody;
        var b = shapeB.RigidBody;
        if (a.MotionType != MotionType.Dynamic || b.MotionType != MotionType.Dynamic || !cars.TryGetValue(a, out _) || !cars.TryGetValue(b, out _)) return true;
        Vector3 n = normal;
        float up = n.Y;
        if (MathF.Abs(up) > SideNormalUp) return true;
        float low = MathF.Min(a.Position.Y, b.Position.Y), high = MathF.Max(a.Position.Y, b.Position.Y);
        float at = (pointA.Y + pointB.Y) * 0.5f;
        float height = Math.Clamp(at, low, high);
        if (height == at) return true;
        // Along the face: the shift has no part along the normal, so the depth and the push stay as they were.
        var along = (Vector3.UnitY - n * up) * ((height - at) / (1f - up * up));
        pointA += along;
        pointB += along;
        return true;
    }
}
