namespace ApexDrive.Platform.Audio;

/// <summary>
/// A software mixer: each frame it adds up what every playing source is heard at (its clip resampled by its pitch,
/// at its heard volume, ramped from the last frame's to avoid clicks) and writes the sum, gently limited, to a WAV file.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    /// <summary>Samples per second of the mix.</summary>
    public const int Rate = 22050;

    readonly WavWriter _out;
    float[] _buffer = new float[Rate / 5];
    double _carry;

    public AudioMixer(WavWriter output) { _out = output; }

    /// <summary>Seconds mixed so far.</summary>
    public double Seconds => _out.Seconds;

    /// <summary>Mixes <paramref name="seconds"/> of <paramref name="playing"/> from their current positions.</summary>
    public void Mix(List<AudioSource> playing, float seconds)
    {
        double want = seconds * Rate + _carry;
        int n = (int)want;
        _carry = want - n;
        if (n <= 0) return;
        if (n > _buffer.Length) _buffer = new float[n];
        var buf = _buffer.AsSpan(0, n);
        buf.Clear();
        for (int k = 0; k < playing.Count; k++) MixSource(playing[k], buf);
        for (int i = 0; i < n; i++)
        {
            // Soft knee above 0.7 so a loud crowd of sounds bends instead of clipping.
            float x = buf[i], a = MathF.Abs(x);
            if (a > 0.7f) buf[i] = MathF.Sign(x) * (0.7f + 0.3f * MathF.Tanh((a - 0.7f) / 0.3f));
        }
        _out.Write(buf);
    }

    static void MixSource(AudioSource s, Span<float> buf)
    {
        var clip = s.Clip;
        if (!s.IsPlaying || clip == null) return;
        float g0 = s.MixGain, g1 = s.EffectiveVolume;
        s.MixGain = g1;
        var data = clip.Samples;
        int len = data.Length;
        if (len < 2 || (g0 <= 0f && g1 <= 0f)) return;
        double step = Math.Max(s.Pitch, 0f) * clip.SampleRate / Rate;
        double pos = s.PlaybackPosition * clip.SampleRate;
        float dg = (g1 - g0) / buf.Length;
        for (int i = 0; i < buf.Length; i++)
        {
            if (pos >= len - 1)
            {
                if (!s.Loop) break;
                pos -= len - 1;
            }
            int j = (int)pos;
            float f = (float)(pos - j);
            buf[i] += (data[j] + (data[j + 1] - data[j]) * f) * (g0 + dg * i);
            pos += step;
        }
    }

    public void Dispose() => _out.Dispose();
}
