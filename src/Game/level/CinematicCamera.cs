using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>
/// The briefing's camera flight: circles the starting grid, sweeping low along the cars and rising over them, always
/// looking at the grid. The camera component sits on the same object.
/// </summary>
public sealed class CinematicCamera : Component
{
    public Vector3 Focus;
    /// <summary>Heading of the grid (the direction the cars face), in radians.</summary>
    public float GridYaw;
    /// <summary>A car to keep circling as it drives off (the briefings where the computer drives the player's car).</summary>
    public Transform? Follow;
    public float Radius = 16f;
    /// <summary>Seconds per full circle.</summary>
    public float Period = 24f;
    float t;

    protected override void OnEnabled() => t = 0;

    protected override void OnLateFrame()
    {
        t += Time.DeltaTime;
        if (Follow is { Object.IsAlive: true } car)
        {
            float k = 1f - MathF.Exp(-12f * Time.DeltaTime);
            Focus = Vector3.Lerp(Focus, car.Position, k);
        }
        // Start in front of the grid, looking back at the cars, then circle round them.
        float a = GridYaw + MathF.Tau * t / Period;
        float r = Radius * (1f + 0.25f * MathF.Sin(t * 0.7f));
        float h = 2.2f + 3.5f * (0.5f - 0.5f * MathF.Cos(t * 0.45f));
        var eye = Focus + new Vector3(MathF.Sin(a) * r, h, MathF.Cos(a) * r);
        Transform.Position = eye;
        Transform.LookAt(Focus + new Vector3(0, 0.8f, 0));
    }
}
