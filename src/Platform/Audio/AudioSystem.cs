using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Audio;

/// <summary>
/// Keeps the playing state of every audio source and works out what each is heard at: its own volume times the master
/// and group volumes, its distance from the listener (the live camera with the highest depth), and the pause, which
/// mutes the game's sounds while time nearly stops. The backend only makes it heard; a recorder mixes it to a file.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>Below this time scale the game counts as paused (pause 0.001, outcome panels 0.0001; slow motion 0.2 is not).</summary>
    public const double PausedScale = 0.01;

    readonly Engine _engine;
    // Room for every car's engine, tyre and one-shot voices at once: a voice starting mid-race must not grow the list.
    readonly List<AudioSource> _playing = new(64);
    readonly float[] _groups = [1f, 1f, 1f];
    readonly List<Camera> _cameras = new();
    Camera? _camera;
    bool _camerasChanged = true;
    Vector3 _ear;
    bool _hasEar;
    AudioMixer? _mixer;

    internal AudioSystem(Engine engine, IAudioBackend backend)
    {
        _engine = engine;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    /// <summary>Master volume 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Where the listener stands when set; otherwise the camera that draws the scene.</summary>
    public Transform? Listener { get; set; }

    /// <summary>True while the game's sounds are muted by a pause.</summary>
    public bool Paused { get; private set; }

    /// <summary>The sources playing now.</summary>
    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>The mixed sound going to a file, when recording.</summary>
    public AudioMixer? Recorder => _mixer;

    public float GroupVolume(AudioGroup group) => _groups[(int)group];

    public void SetGroupVolume(AudioGroup group, float volume) => _groups[(int)group] = Math.Clamp(float.IsNaN(volume) ? 1f : volume, 0f, 1f);

    /// <summary>True once writing the recording failed (a full disk): it stopped there, the game went on.</summary>
    public bool RecordingFailed { get; private set; }

    string _recordingName = "";

    /// <summary>
    /// Mixes everything heard from now on into a 16-bit WAV file at <paramref name="path"/>. The header is written at
    /// once, so a file that cannot be written (a folder, a pipe, a full disk) fails here with an <see cref="IOException"/>.
    /// </summary>
    public void RecordTo(string path)
    {
        var stream = new BufferedStream(Storage.FileSystem.Real.OpenOutput(path), 1 << 16);
        try
        {
            RecordTo(stream, path);
        }
        catch
        {
            try { stream.Dispose(); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Mixes everything heard from now on into a WAV file written to <paramref name="stream"/> (named <paramref name="name"/> in messages).</summary>
    public void RecordTo(Stream stream, string name)
    {
        StopRecording();
        var writer = new WavWriter(stream, AudioMixer.Rate);
        stream.Flush();
        _mixer = new AudioMixer(writer);
        _recordingName = name;
        RecordingFailed = false;
    }

    void StopRecording()
    {
        try { _mixer?.Dispose(); }
        catch (IOException e) { RecordingStopped(e); }
        _mixer = null;
    }

    void RecordingStopped(IOException e)
    {
        RecordingFailed = true;
        _engine.Log.Error($"--audio-out '{_recordingName}': {e.Message}; the recording stops here, the game goes on");
    }

    /// <summary>The listener's position as of this frame's audio update, if there is one.</summary>
    public bool TryGetListener(out Vector3 position)
    {
        position = _ear;
        return _hasEar;
    }

    void UpdateListener()
    {
        if (Listener is { } t) { _ear = t.Position; _hasEar = true; return; }
        if (_camerasChanged || (_camera != null && !_camera.IsActiveAndEnabled)) FindCamera();
        _hasEar = _camera != null;
        _ear = _camera?.Transform.Position ?? default;
    }

    /// <summary>A camera was enabled or disabled: the listener is looked for again.</summary>
    internal void CamerasChanged() => _camerasChanged = true;

    void FindCamera()
    {
        _camerasChanged = false;
        _camera = null;
        _cameras.Clear();
        _engine.FindAll(_cameras);
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && c.Inset == null && (_camera == null || c.Depth > _camera.Depth)) _camera = c;
        _cameras.Clear();
    }

    /// <summary>
    /// True when something hears the sources (a sound device or the recorder): their heard volumes are then worked
    /// out every frame; otherwise only when asked for.
    /// </summary>
    public bool IsHeard => Backend.IsAudible || _mixer != null;

    /// <summary>The volume <paramref name="s"/> is heard at now.</summary>
    public float HeardVolume(AudioSource s)
    {
        if (!IsHeard && s.Spatial) UpdateListener();
        if (Paused && !s.IgnoresPause) return 0f;
        float v = s.Volume * MasterVolume * _groups[(int)s.Group];
        if (s.Spatial && v > 0f && TryGetListener(out var ear)) v *= Falloff(Vector3.Distance(ear, s.Position), s.MinDistance, s.MaxDistance);
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Full up to <paramref name="min"/>, then inversely with distance, fading to nothing at <paramref name="max"/>.</summary>
    public static float Falloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        float g = min / distance;
        float edge = (max - distance) / (max * 0.25f);
        return edge < 1f ? g * edge : g;
    }

    internal void Started(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
        s.EffectiveVolume = HeardVolume(s);
        s.PushedVolume = s.EffectiveVolume;
        s.PushedPitch = s.Pitch;
        Backend.Play(s);
    }

    internal void Stopped(AudioSource s)
    {
        _playing.Remove(s);
        Backend.Stop(s);
    }

    internal void Update(GameTime time)
    {
        Paused = time.Scale < PausedScale;
        bool heard = IsHeard;
        if (heard && _playing.Count > 0) UpdateListener();
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (!s.IsAlive) { _playing.RemoveAt(i); Backend.Stop(s); continue; }
            if (!heard) continue;
            float v = HeardVolume(s);
            s.EffectiveVolume = v;
            if (MathF.Abs(v - s.PushedVolume) > 0.002f || MathF.Abs(s.Pitch - s.PushedPitch) > 0.002f)
            {
                s.PushedVolume = v;
                s.PushedPitch = s.Pitch;
                Backend.SetVolume(s, v, s.Pitch);
            }
        }
        if (_mixer != null)
        {
            try
            {
                _mixer.Mix(_playing, time.RealDeltaTime);
            }
            catch (IOException e)
            {
                var failed = _mixer;
                _mixer = null;
                RecordingStopped(e);
                try { failed.Dispose(); } catch (IOException) { }
            }
        }
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            s.Advance(time.RealDeltaTime);
            if (!s.IsPlaying) _playing.RemoveAt(i);
        }
        Backend.Update();
    }

    public void Dispose()
    {
        StopRecording();
        Backend.Dispose();
    }
}
