using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// Skips the contact test of a static triangle or a static box with a shape whose bounding box lies wholly on one side
/// of the triangle's plane, or wholly outside one of the box's slabs: such a pair cannot touch. A car's body over the
/// road meets a handful of road triangles every step, and the bounds of a rail's box, turned along a bend, reach far
/// over the road. The exact test would find no contact either, so the simulation is the same, only cheaper.
/// </summary>
internal sealed class TrianglePlaneCull : IBroadPhaseFilter
{
    /// <summary>Clearance beyond which a box counts as apart from the plane, in metres.</summary>
    const float Margin = 0.05f;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is TriangleShape ta) return !Apart(ta, proxyB);
        if (proxyB is TriangleShape tb) return !Apart(tb, proxyA);
        if (StaticBox.Of(proxyA, out var a)) return !a.Apart(proxyB.WorldBoundingBox, Margin);
        if (StaticBox.Of(proxyB, out var b)) return !b.Apart(proxyA.WorldBoundingBox, Margin);
        return true;
    }

    static bool Apart(TriangleShape triangle, IDynamicTreeProxy other)
    {
        var body = triangle.RigidBody;
        // Only triangles stored in world space (static mesh bodies at the origin) are tested here.
        if (body == null || body.MotionType != MotionType.Static || body.Position != JVector.Zero) return false;
        ref readonly var t = ref triangle.Mesh.Indices[triangle.Index];
        var n = t.Normal;
        float plane = JVector.Dot(n, triangle.Mesh.Vertices[t.IndexA]);
        var box = other.WorldBoundingBox;
        var centre = (box.Min + box.Max) * 0.5f;
        var half = (box.Max - box.Min) * 0.5f;
        float reach = MathF.Abs(n.X) * half.X + MathF.Abs(n.Y) * half.Y + MathF.Abs(n.Z) * half.Z;
        return MathF.Abs(JVector.Dot(n, centre) - plane) > reach + Margin;
    }

}
