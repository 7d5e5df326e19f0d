using System.Numerics;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// The path of a car for sync measurements: round a 60 m circle, speeding up and braking between 22 and 38 m/s
/// (about 0.65 g either way) and weaving 2 m across its lane.
/// </summary>
public static class WeavingLap
{
    /// <summary>Position, velocity and heading at time <paramref name="t"/>, seconds.</summary>
    public static (Vector3 Pos, Vector3 Vel, Quaternion Rot) At(double t)
    {
        const float r = 60f;
        float ft = (float)t;
        float arc = 30f * ft - 10f * MathF.Cos(0.8f * ft) + 10f, speed = 30f + 8f * MathF.Sin(0.8f * ft);
        float a = arc / r;
        float weave = 2f * MathF.Sin(ft * 1.5f), dWeave = 3f * MathF.Cos(ft * 1.5f);
        var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        var pos = radial * (r + weave);
        var vel = tangent * (speed / r * (r + weave)) + radial * dWeave;
        return (pos, vel, Quaternion.CreateFromYawPitchRoll(MathF.Atan2(vel.X, vel.Z), 0, 0));
    }
}
