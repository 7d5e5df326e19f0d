using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// A box turned about the up axis: <see cref="Size"/> is full extents, x across, y up and z along the heading
/// <see cref="Yaw"/> (0 faces +z, π/2 faces +x).
/// </summary>
public readonly record struct VolumeBox(Vector3 Center, Vector3 Size, float Yaw)
{
    /// <summary>The box's local forward (z) axis in the world.</summary>
    public Vector3 Forward => new(MathF.Sin(Yaw), 0, MathF.Cos(Yaw));

    /// <summary>The box's local x axis in the world.</summary>
    public Vector3 Across => new(MathF.Cos(Yaw), 0, -MathF.Sin(Yaw));

    /// <summary>The rotation that turns the box's local axes into the world's.</summary>
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Axes.Up, Yaw);

    /// <summary>Whether <paramref name="point"/> lies inside the box (faces included).</summary>
    public bool Contains(Vector3 point)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, Across)) <= Size.X / 2
            && MathF.Abs(d.Y) <= Size.Y / 2
            && MathF.Abs(Vector3.Dot(d, Forward)) <= Size.Z / 2;
    }
}
