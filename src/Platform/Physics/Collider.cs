using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Without a <see cref="Body"/> on the object or an ancestor it is static.
/// A trigger reports overlaps (entered and left once each) and has no physical response.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    Vector3 _center;

    /// <summary>Counts edits of the shape's settings for the physics (its still trigger volumes), as transforms do.</summary>
    internal EditWatch? Watch;

    private protected void ShapeChanged()
    {
        if (Watch != null) Watch.Edits++;
    }

    /// <summary>A trigger volume reports overlaps and never pushes anything.</summary>
    public bool IsTrigger;

    /// <summary>False keeps a body's collider out of trigger volumes (when a trigger child of the same body reports instead).</summary>
    public bool ReportsTriggers = true;

    /// <summary>Surface friction for physical contacts.</summary>
    public float Friction = 0.5f;

    /// <summary>Bounciness for physical contacts.</summary>
    public float Restitution = 0.05f;

    /// <summary>False for walls and rails: cars' wheels never stand on it (a wheel pressed into a wall finds the ground below).</summary>
    public bool Drivable = true;

    internal int PhysicsId = -1;
    internal Body? AttachedBody;
    internal Jitter2.Dynamics.RigidBody? StaticNative;
    internal int StaticVersion = -1;
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> NativeShapes = new();

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Body? Body => AttachedBody ?? Object.GetComponentInParent<Body>();

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Product of the scales from this object up to the root.</summary>
    public Vector3 WorldScale
    {
        get
        {
            var s = Vector3.One;
            for (var t = Transform; t != null; t = t.Parent) s *= t.LocalScale;
            return s;
        }
    }

    /// <summary>World-space axis-aligned bounds, for the trigger broad phase.</summary>
    internal abstract void GetWorldBounds(out Vector3 min, out Vector3 max);

    long _boundsVersions = -1;
    internal Vector3 CachedBoundsMin, CachedBoundsMax;

    /// <summary>
    /// Brings <see cref="CachedBoundsMin"/> and <see cref="CachedBoundsMax"/> up to date with <see cref="GetWorldBounds"/>,
    /// working them out again only when this object's transform or a parent's has changed, or the shape was edited
    /// (a track's hundreds of trigger volumes never move). Versions only grow, so their sum changes with any of them.
    /// Returns true when the bounds were worked out again.
    /// </summary>
    internal bool RefreshCachedWorldBounds()
    {
        long versions = 0;
        for (var t = Transform; t != null; t = t.Parent) versions += t.Version + 1;
        if (versions == _boundsVersions && !ShapeEdited()) return false;
        GetWorldBounds(out CachedBoundsMin, out CachedBoundsMax);
        _boundsVersions = versions;
        NoteShape();
        return true;
    }

    /// <summary>Has the shape's settings and every transform from this object up to the root count their changes in <paramref name="watch"/>.</summary>
    internal void WatchBounds(EditWatch watch)
    {
        Watch = watch;
        for (var t = Transform; t != null; t = t.Parent) t.AddWatch(watch);
    }

    /// <summary>Whether the shape's own settings differ from those <see cref="NoteShape"/> last saw.</summary>
    private protected virtual bool ShapeEdited() => Center != _notedCenter;

    /// <summary>Remembers the shape's own settings, so cached bounds follow edits of them.</summary>
    private protected virtual void NoteShape() => _notedCenter = Center;

    Vector3 _notedCenter = new(float.NaN);

    /// <summary>True when a point in world space lies inside the shape.</summary>
    public abstract bool ContainsPoint(Vector3 world);

}

/// <summary>A box; <see cref="Size"/> is the full extent along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }
    Vector3 _size = Vector3.One;

    /// <summary>Half extents in world units (scale applied).</summary>
    public Vector3 WorldHalfExtents => Size * 0.5f * Vector3.Abs(WorldScale);

    Vector3 _notedSize;
    private protected override bool ShapeEdited() => base.ShapeEdited() || Size != _notedSize;
    private protected override void NoteShape() { base.NoteShape(); _notedSize = Size; }

    internal override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = WorldCenter;
        var h = WorldHalfExtents;
        var r = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        var e = new Vector3(
            MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z,
            MathF.Abs(r.M12) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M32) * h.Z,
            MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z);
        min = c - e;
        max = c + e;
    }

    public override bool ContainsPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - WorldCenter, Quaternion.Inverse(Transform.Rotation));
        var h = WorldHalfExtents;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}

/// <summary>A sphere.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    float _radius = 0.5f;

    float _notedRadius;
    private protected override bool ShapeEdited() => base.ShapeEdited() || Radius != _notedRadius;
    private protected override void NoteShape() { base.NoteShape(); _notedRadius = Radius; }

    public float WorldRadius
    {
        get { var s = Vector3.Abs(WorldScale); return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    internal override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        min = c - r;
        max = c + r;
    }

    public override bool ContainsPoint(Vector3 world) => Vector3.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;
}

/// <summary>A static triangle mesh (terrain, roads). It cannot be a trigger and cannot move with a body.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Indices = Array.Empty<int>();

    internal override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var m = Transform.WorldMatrix;
        foreach (var v in Vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }

    public override bool ContainsPoint(Vector3 world) => false;
}

/// <summary>Which ends of a box, along its own z axis, run on into the next box of a wall.</summary>
[Flags]
public enum BoxJoins { None = 0, Back = 1, Front = 2 }

/// <summary>
/// A box turned in the world: full extents <see cref="Size"/> along the axes of <see cref="Rotation"/>. A wall made of
/// boxes in a row says at which ends each box meets the next (<see cref="Joins"/>): a car sliding along the wall can
/// touch the corner of the next box there, and that contact, which would stop it dead, is not a real face.
/// </summary>
public readonly record struct OrientedBox(Vector3 Center, Vector3 Size, Quaternion Rotation, BoxJoins Joins = BoxJoins.None)
{
    /// <summary>Whether <paramref name="point"/> lies inside the box (faces included).</summary>
    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Inverse(Rotation));
        var h = Size * 0.5f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}

/// <summary>
/// Static solid boxes, given in the object's space and made into one static body (a track's hundreds of rail walls:
/// the physics pays for every static body, far more than for the shapes of one). It cannot be a trigger.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    public OrientedBox[] Boxes = Array.Empty<OrientedBox>();

    internal override void GetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var m = Transform.WorldMatrix;
        foreach (var b in Boxes)
        {
            var h = b.Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                var w = Vector3.Transform(b.Center + Vector3.Transform(corner, b.Rotation), m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
    }

    public override bool ContainsPoint(Vector3 world)
    {
        Matrix4x4.Invert(Transform.WorldMatrix, out var inv);
        var local = Vector3.Transform(world, inv);
        foreach (var b in Boxes) if (b.Contains(local)) return true;
        return false;
    }
}
