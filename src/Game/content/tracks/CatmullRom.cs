using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>Centripetal Catmull-Rom evaluation: no cusps or self-loops, even where control points bunch up.</summary>
public static class CatmullRom
{
    /// <summary>The point at <paramref name="u"/> (0 to 1) of the curve from <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float t = t1 + (t2 - t1) * u;

        var a1 = Mix(p0, p1, t0, t1, t);
        var a2 = Mix(p1, p2, t1, t2, t);
        var a3 = Mix(p2, p3, t2, t3, t);
        var b1 = Mix(a1, a2, t0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    // Square root of the chord length: the centripetal knot spacing.
    static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (a * (tb - t) + b * (t - ta)) / (tb - ta);
}
