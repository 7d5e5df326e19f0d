using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Audio;

/// <summary>A sound: its length and its sample data (16-bit mono PCM) or a WAV file's bytes.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, byte[]? wavBytes = null)
    {
        Name = name;
        LengthSeconds = lengthSeconds;
        WavBytes = wavBytes;
    }

    public string Name { get; }
    public float LengthSeconds { get; }
    /// <summary>A whole WAV file, or null for a silent clip of <see cref="LengthSeconds"/>.</summary>
    public byte[]? WavBytes { get; }

    /// <summary>Reads a WAV file's length from its header (PCM only); a file it cannot read gives a silent 1 s clip.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        float length = 1f;
        try
        {
            int channels = BitConverter.ToInt16(bytes, 22);
            int rate = BitConverter.ToInt32(bytes, 24);
            int bits = BitConverter.ToInt16(bytes, 34);
            int pos = 12;
            while (pos + 8 <= bytes.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                int size = BitConverter.ToInt32(bytes, pos + 4);
                if (id == "data") { length = size / (float)(rate * channels * (bits / 8)); break; }
                pos += 8 + size + (size & 1);
            }
        }
        catch (ArgumentException) { }
        return new AudioClip(name, length, bytes);
    }

    public override string ToString() => Name;
}

/// <summary>What plays sound for the engine: a real device, or silence.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really comes out.</summary>
    bool IsAudible { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume, float pitch);
    /// <summary>Called once a frame (streams, pauses).</summary>
    void Update();
}

/// <summary>No sound at all; the sources keep their state as if they played.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume, float pitch) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>Keeps the playing state of every audio source; the backend only makes it heard.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly List<AudioSource> _playing = new();

    internal AudioSystem(IAudioBackend backend) { Backend = backend; }

    public IAudioBackend Backend { get; }

    /// <summary>Master volume 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    internal void Started(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
        Backend.Play(s);
    }

    internal void Stopped(AudioSource s)
    {
        _playing.Remove(s);
        Backend.Stop(s);
    }

    internal void Update(GameTime time)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.IsAlive) { _playing.RemoveAt(i); Backend.Stop(s); continue; }
            s.Advance(time.RealDeltaTime);
            if (!s.IsPlaying) _playing.RemoveAt(i);
        }
        Backend.Update();
    }

    public void Dispose() => Backend.Dispose();
}

/// <summary>Plays one clip at a time from its object.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool PlayOnCreate;
    float _position;

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played of the current clip.</summary>
    public float PlaybackPosition => _position;

    /// <summary>Backend data (a sound handle) kept with the source.</summary>
    public object? BackendState { get; set; }

    protected internal override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>Plays the clip from its start (cutting off what was playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (IsPlaying) Engine.Audio.Backend.Stop(this);
        _position = 0;
        IsPlaying = true;
        Engine.Audio.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Engine.Audio.Stopped(this);
    }

    /// <summary>Sets volume and pitch while playing (engine sounds).</summary>
    public void SetLevel(float volume, float pitch)
    {
        Volume = volume;
        Pitch = pitch;
        if (IsPlaying) Engine.Audio.Backend.SetVolume(this, volume * Engine.Audio.MasterVolume, pitch);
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
