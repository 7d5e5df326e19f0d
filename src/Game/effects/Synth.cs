namespace ApexDrive.Game.Effects;

/// <summary>Small sound-making tools for the game's own clips: noise, filters, envelopes and seamless loops.</summary>
internal sealed class Synth
{
    public const int Rate = 22050;
    uint _seed;

    public Synth(uint seed) { _seed = seed == 0 ? 1u : seed; }

    /// <summary>White noise from −1 to 1 (a fixed sequence for a seed, so every build sounds the same).</summary>
    public float Noise()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 8388608f - 1f;
    }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    public static float LowPass(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);

    /// <summary>Band of noise between two cut-offs, as a running filter state.</summary>
    public struct Band
    {
        float _lo, _hi;
        public float Next(float x, float lowCut, float highCut)
        {
            _hi += (x - _hi) * highCut;
            _lo += (_hi - _lo) * lowCut;
            return _hi - _lo;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>
    /// A loop of <paramref name="loopSeconds"/> from a longer take: its last <paramref name="fadeSeconds"/> are blended
    /// into its start, so the end runs into the beginning without a click.
    /// </summary>
    public static float[] Loop(float[] take, float loopSeconds, float fadeSeconds)
    {
        int n = (int)(loopSeconds * Rate), f = (int)(fadeSeconds * Rate);
        var loop = new float[n];
        Array.Copy(take, loop, n);
        for (int i = 0; i < f && n + i < take.Length; i++)
        {
            float t = i / (float)f;
            loop[i] = loop[i] * t + take[n + i] * (1 - t);
        }
        return loop;
    }

    /// <summary>Short fades at both ends of a one-shot clip.</summary>
    public static float[] Edges(float[] s, float inSeconds = 0.003f, float outSeconds = 0.02f)
    {
        int a = Math.Min(s.Length, (int)(inSeconds * Rate)), b = Math.Min(s.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }
}
