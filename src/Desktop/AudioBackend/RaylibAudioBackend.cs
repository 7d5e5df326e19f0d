using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using Raylib_cs;

namespace ApexDrive.Desktop.AudioBackend;

/// <summary>
/// Plays the engine's audio sources on the sound device. Each clip is decoded once; each source plays through its own
/// alias of the clip's sound, so several sources can play one clip over each other. Without a sound device it stays
/// silent and reports <see cref="IsAudible"/> false.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    sealed class Voice
    {
        public required AudioSource Source;
        public AudioClip? Clip;
        public Sound Sound;
        public bool HasSound;
        public bool Playing;
    }

    readonly Dictionary<AudioClip, Sound?> _clips = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> _voices = new();
    readonly ILog? _log;
    bool _deviceOpen;

    /// <summary>Opens the default sound device; failing that, runs silent.</summary>
    public RaylibAudioBackend(ILog? log = null)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        _deviceOpen = true;
        IsAudible = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudible) log?.Info("audio: no sound device; the game runs silent");
    }

    /// <summary>True when a sound device is open and sound really comes out.</summary>
    public bool IsAudible { get; }

    /// <summary>Number of clips decoded so far.</summary>
    public int LoadedClips => _clips.Count;

    /// <summary>Plays the source's clip from its start at the source's volume and pitch.</summary>
    public void Play(AudioSource source)
    {
        if (!IsAudible || source.Clip == null) return;
        var voice = VoiceOf(source);
        if (!voice.HasSound) return;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(source.EffectiveVolume, 0f, 1f));
        Raylib.SetSoundPitch(voice.Sound, Math.Clamp(source.Pitch, 0.05f, 8f));
        Raylib.PlaySound(voice.Sound);
        voice.Playing = true;
    }

    /// <summary>Stops the source; a destroyed source also gives its voice back.</summary>
    public void Stop(AudioSource source)
    {
        if (source.BackendState is not Voice voice) return;
        if (voice.HasSound) Raylib.StopSound(voice.Sound);
        voice.Playing = false;
        if (!source.IsAlive) Release(voice);
    }

    /// <summary>Sets the volume heard (groups, distance and pause applied) and the pitch while the source plays.</summary>
    public void SetVolume(AudioSource source, float volume, float pitch)
    {
        if (source.BackendState is not Voice { HasSound: true } voice) return;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice.Sound, Math.Clamp(pitch, 0.05f, 8f));
    }

    /// <summary>Restarts looping sources whose sound reached its end; gives back voices of destroyed sources.</summary>
    public void Update()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Source.IsAlive) { Release(v); continue; }
            if (!v.Playing || !v.HasSound || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Source.Loop && v.Source.IsPlaying) Raylib.PlaySound(v.Sound);
            else v.Playing = false;
        }
    }

    Voice VoiceOf(AudioSource source)
    {
        if (source.BackendState is not Voice voice)
        {
            voice = new Voice { Source = source };
            source.BackendState = voice;
            _voices.Add(voice);
        }
        if (!ReferenceEquals(voice.Clip, source.Clip))
        {
            FreeSound(voice);
            voice.Clip = source.Clip;
            var baseSound = SoundOf(source.Clip!);
            if (baseSound is { } s)
            {
                voice.Sound = Raylib.LoadSoundAlias(s);
                voice.HasSound = true;
            }
        }
        return voice;
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        if (clip.WavBytes is { Length: > 44 } bytes)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            if (Raylib.IsWaveValid(wave))
            {
                var s = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(s)) sound = s;
            }
            Raylib.UnloadWave(wave);
            if (sound == null) _log?.Warn($"audio: clip {clip.Name} could not be decoded");
        }
        _clips[clip] = sound;
        return sound;
    }

    static void FreeSound(Voice v)
    {
        if (!v.HasSound) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.HasSound = false;
        v.Playing = false;
    }

    void Release(Voice v)
    {
        FreeSound(v);
        if (ReferenceEquals(v.Source.BackendState, v)) v.Source.BackendState = null;
        _voices.Remove(v);
    }

    public void Dispose()
    {
        if (!_deviceOpen) return;
        for (int i = _voices.Count - 1; i >= 0; i--) Release(_voices[i]);
        foreach (var s in _clips.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _clips.Clear();
        // A device that never opened has nothing to close (closing it anyway only prints a warning).
        if (IsAudible) Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
