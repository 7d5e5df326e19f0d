using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Vehicles.Cars;

/// <summary>The fuse of the speed bomb on a car's roof: it sparks and glows once lit.</summary>
public sealed class BombFuse : Component
{
    public ParticleSystem? Sparks;
    public LensFlare? Glow;

    /// <summary>True once the fuse is lit.</summary>
    public bool Lit { get; private set; }

    float t;

    /// <summary>Lights the fuse.</summary>
    public void Light()
    {
        Lit = true;
        Sparks?.Play();
    }

    protected override void OnFrame()
    {
        if (!Lit || Glow == null) return;
        t += Time.DeltaTime;
        // A fuse flickers.
        Glow.Brightness = 0.55f + 0.35f * MathF.Sin(t * 37f) * MathF.Sin(t * 11f);
    }
}

/// <summary>The police car's siren lights: the blue and the red half of the light bar flash in turn.</summary>
public sealed class SirenLights : Component
{
    public MeshRenderer? Blue, Red;
    public LensFlare? BlueGlow, RedGlow;
    /// <summary>Seconds each half stays lit.</summary>
    public float Period = 0.22f;

    static readonly Color BlueOn = new(0.25f, 0.45f, 1f), BlueOff = new(0.05f, 0.08f, 0.25f);
    static readonly Color RedOn = new(1f, 0.15f, 0.1f), RedOff = new(0.25f, 0.04f, 0.03f);

    float t;
    int shown = -1;

    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        int phase = (int)(t / Period) & 1;
        if (phase == shown) return;
        shown = phase;
        bool blue = phase == 0;
        if (Blue != null) Blue.Material.Color = blue ? BlueOn : BlueOff;
        if (Red != null) Red.Material.Color = blue ? RedOff : RedOn;
        if (BlueGlow != null) BlueGlow.Brightness = blue ? 0.9f : 0f;
        if (RedGlow != null) RedGlow.Brightness = blue ? 0f : 0.9f;
    }
}
