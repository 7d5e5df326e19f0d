using System.Numerics;

namespace ApexDrive.Platform.Visuals;

/// <summary>Shadow drawing.</summary>
public enum ShadowMode { None, Hard, Soft }

/// <summary>Scene-wide look: sky, fog and ambient light. Scenes set it when they are built.</summary>
public sealed class RenderSettings
{
    public Color SkyTop = new(0.30f, 0.50f, 0.85f);
    public Color SkyHorizon = new(0.75f, 0.85f, 0.95f);
    public Color Ground = new(0.35f, 0.40f, 0.30f);
    public Color FogColor = new(0.75f, 0.85f, 0.95f);
    /// <summary>Fog grows from <see cref="FogStart"/> to full at <see cref="FogEnd"/> metres.</summary>
    public float FogStart = 150f;
    public float FogEnd = 900f;
    public bool Fog = true;
    /// <summary>How far up the sky, as the sine of the elevation, the fog colour fades into the horizon colour: a haze band.</summary>
    public float HorizonHaze = 0.05f;
    public Color Ambient = new(0.45f, 0.47f, 0.52f);
    /// <summary>Sun direction when no directional light is live.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor = new(1f, 0.96f, 0.88f);
}

/// <summary>
/// One engine quality level. <see cref="ShadowRadius"/> is the half size, in metres, of the area round the camera whose shadows are drawn; small static things (props, rails, road lines) are
/// drawn out to <see cref="DetailDistance"/> metres. Renderers with a near and a far version (see
/// <see cref="DistanceBand"/>) switch from one to the other at <see cref="FarDistance"/> metres.
/// </summary>
public sealed record QualityLevel(string Name, ShadowMode Shadows, int AntiAliasing, float DrawDistance, float ParticleDensity, int ShadowMapSize,
    float ShadowRadius = 60f, float DetailDistance = 400f, float FarDistance = 150f);

/// <summary>
/// The engine's quality levels 0 to 4 (shadows, anti-aliasing, draw distance, particle density differ),
/// the current level, a shadow switch on top of it, and the resolution scale (the scene is drawn at this
/// fraction of the window size and scaled up; the UI always at full size).
/// </summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<QualityLevel> Levels = new[]
    {
        new QualityLevel("Very Low", ShadowMode.None, 0, 350f, 0.25f, 0, ShadowRadius: 0f, DetailDistance: 150f, FarDistance: 90f),
        new QualityLevel("Low", ShadowMode.None, 0, 500f, 0.5f, 0, ShadowRadius: 0f, DetailDistance: 220f, FarDistance: 110f),
        new QualityLevel("Medium", ShadowMode.Hard, 0, 700f, 0.75f, 768, ShadowRadius: 32f, DetailDistance: 300f, FarDistance: 130f),
        new QualityLevel("High", ShadowMode.Soft, 2, 850f, 1f, 1024, ShadowRadius: 45f, DetailDistance: 360f, FarDistance: 150f),
        new QualityLevel("Ultra", ShadowMode.Soft, 4, 1000f, 1f, 1024, ShadowRadius: 50f, DetailDistance: 420f, FarDistance: 170f),
    };

    int _level = 2;
    float _resolutionScale = 1f;

    /// <summary>Current level index, 0 to 4.</summary>
    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Levels.Count - 1);
    }

    public QualityLevel Current => Levels[_level];

    /// <summary>Shadow map size and covered half size, in metres, at a level that has no shadows of its own.</summary>
    public const int SwitchedShadowMapSize = 512;
    public const float SwitchedShadowRadius = 28f;

    bool _shadows = true, _switched;

    /// <summary>
    /// The shadows switch on top of the level. Until it is first set each level draws its own shadows; off then draws
    /// none at any level, and on draws shadows at every level: soft ones where the level has shadows of its own, hard
    /// ones (the cheaper kind, which keeps the low levels at 60 frames a second) on a small map over a small area where
    /// it has none.
    /// </summary>
    public bool ShadowsEnabled
    {
        get => _shadows;
        set { _shadows = value; _switched = true; }
    }

    /// <summary>Shadows actually drawn.</summary>
    public ShadowMode EffectiveShadows =>
        !_shadows ? ShadowMode.None : !_switched ? Current.Shadows : Current.ShadowMapSize > 0 ? ShadowMode.Soft : ShadowMode.Hard;

    /// <summary>Size of the shadow map in use.</summary>
    public int EffectiveShadowMapSize => Current.ShadowMapSize > 0 ? Current.ShadowMapSize : SwitchedShadowMapSize;

    /// <summary>Half size, in metres, of the area round the camera whose shadows are drawn.</summary>
    public float EffectiveShadowRadius => Current.ShadowRadius > 0 ? Current.ShadowRadius : SwitchedShadowRadius;

    /// <summary>Fraction of the window size the 3D scene is drawn at (0.25 to 1).</summary>
    public float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.25f, 1f);
    }

    /// <summary>Number of times the level changed (for tests and the renderer).</summary>
    public int Changes { get; private set; }

    public void SetLevel(int level)
    {
        Level = level;
        Changes++;
    }
}
