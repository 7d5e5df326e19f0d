using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// A static solid box of the physics world as a centre, three unit axes and half extents in world space: a box
/// collider's own body, or one box of a <see cref="BoxSetCollider"/>. Its world bounds, turned along a bend, reach far
/// beyond the box; these tests do not.
/// </summary>
public readonly struct StaticBox
{
    public readonly Vector3 Centre, AxisX, AxisY, AxisZ, Half;

    StaticBox(Vector3 centre, JMatrix turn, Vector3 half)
    {
        Centre = centre;
        // The columns of the turn are where it takes the box's own axes.
        AxisX = new Vector3(turn.M11, turn.M21, turn.M31);
        AxisY = new Vector3(turn.M12, turn.M22, turn.M32);
        AxisZ = new Vector3(turn.M13, turn.M23, turn.M33);
        Half = half;
    }

    /// <summary>The box of <paramref name="proxy"/> when it is a static box, alone or placed by a transform.</summary>
    public static bool Of(IDynamicTreeProxy proxy, out StaticBox box)
    {
        box = default;
        // Most shapes asked about are a road's triangles: the shape is looked at before the body's turn is worked out.
        if (proxy is not (BoxShape or TransformedShape { OriginalShape: BoxShape })) return false;
        if (proxy is not RigidBodyShape { RigidBody: { MotionType: MotionType.Static } body } shape) return false;
        if (shape is BoxShape plain)
        {
            box = new StaticBox(body.Position, JMatrix.CreateFromQuaternion(body.Orientation), (Vector3)plain.Size * 0.5f);
            return true;
        }
        if (shape is TransformedShape { OriginalShape: BoxShape placed } moved)
        {
            var pose = JMatrix.CreateFromQuaternion(body.Orientation);
            var turn = pose * moved.Transformation;
            box = new StaticBox((Vector3)body.Position + (Vector3)JVector.Transform(moved.Translation, pose), turn, (Vector3)placed.Size * 0.5f);
            return true;
        }
        return false;
    }

    /// <summary>True when the axis-aligned <paramref name="bounds"/> lie wholly outside one of the box's slabs by more than <paramref name="margin"/>.</summary>
    public bool Apart(in JBoundingBox bounds, float margin)
    {
        Vector3 centre = (bounds.Min + bounds.Max) * 0.5f;
        Vector3 half = (bounds.Max - bounds.Min) * 0.5f;
        var d = centre - Centre;
        return Outside(AxisX, d, half, Half.X + margin) || Outside(AxisY, d, half, Half.Y + margin) || Outside(AxisZ, d, half, Half.Z + margin);
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 Nearest(Vector3 point)
    {
        var d = point - Centre;
        var local = Vector3.Clamp(new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ)), -Half, Half);
        return Centre + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
    }

    static bool Outside(Vector3 axis, Vector3 offset, Vector3 half, float extent)
    {
        float reach = MathF.Abs(axis.X) * half.X + MathF.Abs(axis.Y) * half.Y + MathF.Abs(axis.Z) * half.Z;
        return MathF.Abs(Vector3.Dot(axis, offset)) > extent + reach;
    }
}
