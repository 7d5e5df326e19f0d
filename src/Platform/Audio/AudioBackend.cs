namespace ApexDrive.Platform.Audio;

/// <summary>What plays sound for the engine: a real device, or silence.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really comes out.</summary>
    bool IsAudible { get; }
    /// <summary>Plays the source's clip from its start at its <see cref="AudioSource.EffectiveVolume"/> and pitch.</summary>
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Sets the volume heard (every group, distance and pause already applied) and pitch while it plays.</summary>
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
