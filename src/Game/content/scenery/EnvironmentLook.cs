using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Scenery;

/// <summary>
/// Sky, fog and light of an environment. <see cref="SunDirection"/> points from the sun towards the ground;
/// <see cref="FogDensity"/> is per metre for exponential fog.
/// </summary>
public sealed record EnvironmentLook(
    Color SkyTop,
    Color SkyHorizon,
    Color FogColor,
    float FogDensity,
    Vector3 SunDirection,
    Color SunColor,
    Color Ambient);
