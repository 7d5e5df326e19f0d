using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Effects;

/// <summary>The road of a race map, for effects that differ on and off it (dust and snow thrown up off the road).</summary>
public sealed class RoadMap : Component
{
    public TrackPath? Path;

    /// <summary>The landscape the road runs through.</summary>
    public TrackEnvironment Environment;

    /// <summary>Metres beyond the road's edge line that still count as road (the line itself, a kerb's lip).</summary>
    public float Margin = 0.3f;

    /// <summary>Whether <paramref name="point"/> is off the road; <paramref name="hint"/> is the caller's last sample, kept up to date.</summary>
    public bool IsOffRoad(Vector3 point, ref int hint)
    {
        if (Path == null) return false;
        hint = hint < 0 ? Path.Nearest(point) : Path.Nearest(point, hint, 12);
        var s = Path[hint];
        return MathF.Abs(Path.LateralOffset(point, hint)) > s.Width * 0.5f + Margin;
    }
}
