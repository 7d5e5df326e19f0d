using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Scenery;

/// <summary>
/// Sky, fog and light of an environment. <see cref="SunDirection"/> points from the sun towards the ground; the fog
/// thickens from <see cref="FogStart"/> to full at <see cref="FogEnd"/> metres; <see cref="HorizonHaze"/> is how far up
/// the sky (as the sine of the elevation) the fog colour fades into the horizon colour.
/// </summary>
public sealed record EnvironmentLook(
    Color SkyTop,
    Color SkyHorizon,
    Color FogColor,
    float FogStart,
    float FogEnd,
    float HorizonHaze,
    Vector3 SunDirection,
    Color SunColor,
    Color Ambient)
{
    /// <summary>Puts this look on the scene's render settings and lights it with a sun object under <paramref name="parent"/> (or at the root).</summary>
    public void Apply(Engine engine, SceneObject? parent = null)
    {
        var r = engine.Render;
        r.SkyTop = SkyTop;
        r.SkyHorizon = SkyHorizon;
        r.FogColor = FogColor;
        r.Fog = true;
        r.FogStart = FogStart;
        r.FogEnd = FogEnd;
        r.HorizonHaze = HorizonHaze;
        r.SunDirection = SunDirection;
        r.SunColor = SunColor;
        r.Ambient = Ambient;
        var sun = parent?.CreateChild("Sun") ?? engine.CreateObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(SunDirection, Axes.Up);
        sun.AddComponent(new DirectionalLight { Color = SunColor });
    }
}
