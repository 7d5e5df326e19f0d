using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// Drops the contacts a box of a wall makes through an end where the wall runs on into the next box: a car sliding
/// along a rail touches the next box's corner there, and a contact pushing it back along the rail would stop it dead
/// at every join. The faces along the wall still hold the car, and a wall's open ends (where a rail stops) keep their
/// contacts. Every other contact goes on to the library's own filter for triangle edges.
/// </summary>
internal sealed class WallJoinFilter : INarrowPhaseFilter
{
    /// <summary>Cosine between a contact's normal and a box's length beyond which the contact pushes along the wall.</summary>
    const float AlongWall = 0.7f;

    readonly TriangleEdgeCollisionFilter _edges = new();

    /// <summary>The joined ends of the wall boxes that have any.</summary>
    public readonly Dictionary<RigidBodyShape, BoxJoins> Joins = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (Joins.Count > 0 && (Ghost(shapeA, pointA, normal) || Ghost(shapeB, pointB, normal))) return false;
        return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    bool Ghost(RigidBodyShape shape, in JVector point, in JVector normal)
    {
        if (!Joins.TryGetValue(shape, out var joins) || !StaticBox.Of(shape, out var box)) return false;
        var along = box.AxisZ;
        float d = along.X * normal.X + along.Y * normal.Y + along.Z * normal.Z;
        if (MathF.Abs(d) < AlongWall) return false;
        var offset = (System.Numerics.Vector3)point - box.Centre;
        float at = along.X * offset.X + along.Y * offset.Y + along.Z * offset.Z;
        return (joins & (at >= 0 ? BoxJoins.Front : BoxJoins.Back)) != 0;
    }
}
