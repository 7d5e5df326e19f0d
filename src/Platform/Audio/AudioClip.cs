namespace ApexDrive.Platform.Audio;

/// <summary>A sound: its length and its samples (one channel), kept with the WAV file's bytes for a sound device.</summary>
public sealed class AudioClip
{
    float[]? _samples;
    int _sampleRate;
    bool _decoded;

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
        _samples = WavBytes != null ? WavFile.Decode(WavBytes, out _sampleRate) : null;
        if (_samples == null) { _samples = Array.Empty<float>(); _sampleRate = 22050; }
        _decoded = true;
    }

    /// <summary>Reads a WAV file's length from its header (PCM only); a file it cannot read gives a silent 1 s clip.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        var samples = WavFile.Decode(bytes, out int rate);
        if (samples == null) return new AudioClip(name, 1f);
        var clip = new AudioClip(name, samples.Length / (float)rate, bytes);
        clip._samples = samples;
        clip._sampleRate = rate;
        clip._decoded = true;
        return clip;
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

    public override string ToString() => Name;
}
