namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Advance widths of a font's glyphs at the size it was loaded, so text can be measured and wrapped without calls
/// into the native library.
/// </summary>
public sealed class GlyphMetrics
{
    const int TableSize = 0x3000;
    readonly float[] _advance = new float[TableSize];
    readonly float _fallback;

    /// <param name="baseSize">Pixel size the glyphs were rasterised at.</param>
    /// <param name="codepoints">Codepoints present in the font.</param>
    /// <param name="advances">Advance of each codepoint, in pixels at <paramref name="baseSize"/>.</param>
    public GlyphMetrics(int baseSize, ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances)
    {
        BaseSize = baseSize;
        for (int i = 0; i < codepoints.Length; i++)
            if ((uint)codepoints[i] < TableSize) _advance[codepoints[i]] = advances[i];
        _fallback = _advance['?'] > 0 ? _advance['?'] : baseSize * 0.5f;
    }

    /// <summary>Pixel size the metrics are given at.</summary>
    public int BaseSize { get; }

    /// <summary>Width of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        return w * size / BaseSize;
    }

    float Advance(char ch)
    {
        if (ch < TableSize && _advance[ch] > 0) return _advance[ch];
        return _fallback;
    }

    /// <summary>
    /// Finds the end of the next line of <paramref name="text"/> starting at <paramref name="start"/>: at a line break,
    /// or at the last space that keeps the line within <paramref name="maxWidth"/> (a word longer than the width is
    /// cut where it overflows). Returns the index where the line ends and sets where the following line starts.
    /// </summary>
    public int NextLine(string text, int start, float size, float maxWidth, out int next)
    {
        float scale = size / BaseSize;
        float w = 0;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { next = i + 1; return i; }
            if (ch == ' ') lastSpace = i;
            w += Advance(ch) * scale;
            if (w > maxWidth && i > start && ch != ' ')
            {
                if (lastSpace > start) { next = lastSpace + 1; return lastSpace; }
                next = i;
                return i;
            }
        }
        next = text.Length;
        return text.Length;
    }
}
