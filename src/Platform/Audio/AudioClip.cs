namespace ApexDrive.Platform.Audio;

/// <summary>A sound: its length and its samples (one channel), kept with the WAV file's bytes for a sound device.</summary>
public sealed class AudioClip
{
    float[]? _samples;
    int _sampleRate;
    volatile bool _decoded;
    byte[]? _wavBytes;
    // A clip made in code on first use (see Deferred): what makes its samples, and how many it makes.
    volatile Func<float[]>? _make;
    int _count;
    readonly object _gate = new();

    public AudioClip(string name, float lengthSeconds, byte[]? wavBytes = null)
    {
        Name = name;
        LengthSeconds = lengthSeconds;
        _wavBytes = wavBytes;
    }

    public string Name { get; }
    public float LengthSeconds { get; }

    /// <summary>A whole WAV file, or null for a silent clip of <see cref="LengthSeconds"/>.</summary>
    public byte[]? WavBytes
    {
        get
        {
            if (_make != null) Decode();
            return _wavBytes;
        }
    }

    /// <summary>The clip's samples from −1 to 1 (empty for a silent clip), decoded on first use.</summary>
    public float[] Samples
    {
        get
        {
            if (!_decoded) Decode();
            return _samples!;
        }
    }

    /// <summary>Samples per second of <see cref="Samples"/>.</summary>
    public int SampleRate
    {
        get
        {
            if (!_decoded) Decode();
            return _sampleRate;
        }
    }

    void Decode()
    {
        // Clips are shared by every engine of the process, and engines may run on several threads (tests).
        lock (_gate)
        {
            if (_decoded) return;
            if (_make is { } make)
            {
                var made = make();
                if (made.Length != _count)
                    throw new InvalidOperationException($"clip '{Name}' was to have {_count} samples and has {made.Length}");
                _samples = made;
                _wavBytes = WavFile.Encode(made, _sampleRate);
                _decoded = true;
                _make = null;
                return;
            }
            _samples = _wavBytes != null ? WavFile.Decode(_wavBytes, out _sampleRate) : null;
            if (_samples == null) { _samples = Array.Empty<float>(); _sampleRate = 22050; }
            _decoded = true;
        }
    }

    /// <summary>Reads a WAV file's length from its header (PCM only); a file it cannot read gives a silent 1 s clip.
    /// The samples are decoded the first time they are asked for.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        if (!WavFile.TryReadLength(bytes, out int rate, out int frames)) return new AudioClip(name, 1f);
        return new AudioClip(name, frames / (float)rate, bytes);
    }

    /// <summary>A clip made of samples from −1 to 1 at <paramref name="sampleRate"/>.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate)
    {
        var clip = new AudioClip(name, samples.Length / (float)sampleRate, WavFile.Encode(samples, sampleRate));
        clip._samples = samples;
        clip._sampleRate = sampleRate;
        clip._decoded = true;
        return clip;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples at <paramref name="sampleRate"/> that <paramref name="make"/>
    /// makes the first time its samples or its WAV file are asked for: its length is known at once, and a game that
    /// neither plays nor records sound never makes them.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        var clip = new AudioClip(name, sampleCount / (float)sampleRate);
        clip._count = sampleCount;
        clip._sampleRate = sampleRate;
        clip._make = make;
        return clip;
    }

    public override string ToString() => Name;
}
