using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Effects;

/// <summary>
/// The engine and exhaust show of a car: whenever its object is enabled it plays the engine-start sound, then the
/// running-engine sound, then loops a backfire show on the exhaust's flare (brightness 2 a flash, 0 dark) and
/// particles for as long as it stays enabled. Disabling stops the show where it stands; enabling starts it over.
/// It acts on its own object only; the audio source on that object plays its sounds.
/// </summary>
public abstract class ExhaustScript : Component
{
    public AudioClip? engineStart;
    public AudioClip? EngineRev;
    protected AudioSource? sc;
    public LensFlare? lf;
    public ParticleSystem? ps;

    /// <summary>Brightness of a flash.</summary>
    public const float Flash = 2f;

    /// <summary>The audio source the show plays through (taken each time the script is enabled).</summary>
    public AudioSource? Source => sc;

    protected override void OnEnabled()
    {
        sc = Object.GetComponent<AudioSource>();
        StartSequence(StartingEngine());
    }

    protected override void OnDisabled() => StopAllSequences();

    protected abstract IEnumerable<Wait> StartingEngine();

    /// <summary>Sets the flare's brightness; <paramref name="emission"/> switches the particles (null leaves them).</summary>
    protected void Set(float brightness, bool? emission)
    {
        lf!.Brightness = brightness;
        if (emission is { } on) ps!.Emitting = on;
    }
}
