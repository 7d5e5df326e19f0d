using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Audio;

/// <summary>Which volume setting a sound follows.</summary>
public enum AudioGroup { Effects, Engine, Voice }

/// <summary>
/// Plays one clip at a time from its object. A spatial source is heard by its distance from the listener: full up to
/// <see cref="MinDistance"/>, falling off beyond, silent from <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool PlayOnCreate;
    /// <summary>The volume setting this source follows.</summary>
    public AudioGroup Group = AudioGroup.Effects;
    /// <summary>Heard by distance from the listener (otherwise everywhere alike).</summary>
    public bool Spatial;
    public float MinDistance = 8f;
    public float MaxDistance = 250f;
    /// <summary>Still heard while the game is paused (menu clicks, the announcer).</summary>
    public bool IgnoresPause;
    float _position;

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played of the current clip.</summary>
    public float PlaybackPosition => _position;

    /// <summary>How many times <see cref="Play"/> started the clip.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Game time of the last <see cref="Play"/>.</summary>
    public double LastPlayTime { get; private set; } = double.NaN;

    /// <summary>The volume heard last frame: <see cref="Volume"/> times the master and group volumes, the distance and the pause.</summary>
    public float EffectiveVolume
    {
        get => IsAlive && !Engine.Audio.IsHeard ? Engine.Audio.HeardVolume(this) : _effective;
        internal set => _effective = value;
    }

    float _effective;

    /// <summary>Backend data (a sound handle) kept with the source.</summary>
    public object? BackendState { get; set; }

    internal float MixGain;
    internal float PushedVolume = -1f, PushedPitch = -1f;

    /// <summary>Where the sound comes from.</summary>
    public Vector3 Position => Transform.Position;

    protected internal override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>Plays the clip from its start (cutting off what was playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        var audio = Engine.Audio;
        if (IsPlaying) audio.Backend.Stop(this);
        _position = 0;
        IsPlaying = true;
        PlayCount++;
        LastPlayTime = Time.Time;
        MixGain = 0;
        audio.Started(this);
    }

    /// <summary>Plays <paramref name="clip"/> once from its start at <paramref name="volume"/>.</summary>
    public void PlayOnce(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        Clip = clip;
        Loop = false;
        Volume = volume;
        Pitch = pitch;
        Play();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Audio.Stopped(this);
    }

    /// <summary>Sets volume and pitch; the change is heard from this frame's audio update.</summary>
    public void SetLevel(float volume, float pitch)
    {
        Volume = volume;
        Pitch = pitch;
    }

    internal void Advance(float realDt)
    {
        if (!IsPlaying || Clip == null) return;
        _position += realDt * Pitch;
        if (_position >= Clip.LengthSeconds)
        {
            if (Loop) _position %= MathF.Max(Clip.LengthSeconds, 1e-3f);
            else { IsPlaying = false; Engine.Audio.Backend.Stop(this); }
        }
    }

    protected internal override void OnDisabled() => Stop();
}
