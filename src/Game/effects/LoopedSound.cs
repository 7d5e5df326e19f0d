using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Effects;

/// <summary>
/// A sound that loops from its object while the object is active: a police siren, a helicopter's rotor, a bomb's fuse.
/// Heard by distance from the listener. Attach it with <see cref="Attach"/>.
/// </summary>
public sealed class LoopedSound : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public AudioGroup Group = AudioGroup.Effects;
    public float MinDistance = 10f;
    public float MaxDistance = 300f;

    /// <summary>The audio source it plays through (on a child of its own).</summary>
    public AudioSource? Source { get; private set; }

    /// <summary>Adds a looping <paramref name="clip"/> to <paramref name="target"/>.</summary>
    public static LoopedSound Attach(SceneObject target, AudioClip clip, float volume = 1f, float minDistance = 10f, float maxDistance = 300f) =>
        target.AddComponent(new LoopedSound { Clip = clip, Volume = volume, MinDistance = minDistance, MaxDistance = maxDistance });

    protected override void OnCreated()
    {
        Source = Object.CreateChild("LoopedSound").AddComponent(new AudioSource
        {
            Clip = Clip, Loop = true, Volume = Volume, Pitch = Pitch, Group = Group, Spatial = true, MinDistance = MinDistance, MaxDistance = MaxDistance,
        });
    }

    protected override void OnEnabled()
    {
        if (Source is { IsPlaying: false } s) s.Play();
    }
}

/// <summary>The speed bomb's fuse ticking from the moment it is lit.</summary>
public sealed class FuseSound : Component
{
    public Vehicles.Cars.BombFuse? Fuse;
    AudioSource? _source;

    public AudioSource? Source => _source;

    protected override void OnCreated() =>
        _source = Object.AddComponent(new AudioSource { Clip = SoundBank.FuseTick, Loop = true, Spatial = true, Volume = 0.7f, MinDistance = 10f, MaxDistance = 120f });

    protected override void OnFrame()
    {
        if (Fuse is { Lit: true } && _source is { IsPlaying: false } s) s.Play();
    }
}
