using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// Where a car meets another car or a wall: a car's solid box sits raised off the road, well above its centre of mass,
/// but what a car strikes with are its bumpers, sills and floor, at about the height of its centre of mass. A side or
/// end-on contact between two cars is therefore moved, along its own face, down or up to the height of the cars'
/// centres of mass, and one between a car and a wall box to the car's centre of mass (as far as the wall reaches): the
/// hit still pushes the car away and spins it about its upright axis as hard as before, but no longer throws one car
/// onto its nose or its roof and the other into the air, nor rolls a car up a rail it hits. Contacts on top of a car
/// (a car landing on another) and with the ground keep their place. Every contact goes first to the world's own filter.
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
        Vector3 n = normal;
        float up = n.Y;
        if (MathF.Abs(up) > SideNormalUp) return true;
        var a = shapeA.RigidBody;
        var b = shapeB.RigidBody;
        bool carA = cars.TryGetValue(a, out _), carB = cars.TryGetValue(b, out _);
        if (!carA && !carB) return true;
        float low, high;
        if (carA && carB) (low, high) = (MathF.Min(a.Position.Y, b.Position.Y), MathF.Max(a.Position.Y, b.Position.Y));
        else
        {
            // A wall: at the car's centre of mass, as far as the wall reaches up or down.
            var (car, wall) = carA ? (a, shapeB) : (b, shapeA);
            if (!StaticBox.Of(wall, out var box)) return true;
            float reach = MathF.Abs(box.AxisX.Y) * box.Half.X + MathF.Abs(box.AxisY.Y) * box.Half.Y + MathF.Abs(box.AxisZ.Y) * box.Half.Z;
            low = high = Math.Clamp(car.Position.Y, box.Centre.Y - reach, box.Centre.Y + reach);
        }
        float at = (pointA.Y + pointB.Y) * 0.5f;
        float height = Math.Clamp(at, low, high);
        if (height == at) return true;
        // Along the face: the shift has no part along the normal, so the depth and the push stay as they were.
        var along = (Axes.Up - n * up) * ((height - at) / (1f - up * up));
        pointA += along;
        pointB += along;
        return true;
    }
}
