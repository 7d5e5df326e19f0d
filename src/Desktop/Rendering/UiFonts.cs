using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Storage;
using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>The UI typeface in its four styles, rasterised large and filtered so it reads well at any size.</summary>
internal sealed unsafe class UiFonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int RasterSize = 64;

    readonly Font[] _fonts = new Font[4];
    readonly GlyphMetrics[] _metrics = new GlyphMetrics[4];
    readonly bool[] _owned = new bool[4];

    public UiFonts(string regularPath, ILog? log)
    {
        var codepoints = Codepoints();
        string[] paths = { regularPath, Sibling(regularPath, "-Bold"), Sibling(regularPath, "-Oblique"), Sibling(regularPath, "-BoldOblique") };
        for (int i = 0; i < 4; i++)
        {
            // A missing style falls back to the regular face; any face is checked before the rasteriser reads it.
            string path = i > 0 && FileCheck.KindOf(paths[i]) == FileKind.Missing ? regularPath : paths[i];
            string? problem = FontFileCheck.Problem(path);
            if (problem == null)
            {
                fixed (int* cp = codepoints)
                fixed (byte* p = System.Text.Encoding.UTF8.GetBytes(path + "\0"))
                    _fonts[i] = Raylib.LoadFontEx((sbyte*)p, RasterSize, cp, codepoints.Length);
                _owned[i] = _fonts[i].GlyphCount > 0;
            }
            if (!_owned[i])
            {
                if (i == 0 || path != regularPath) log?.Warn($"font '{path}' cannot be used ({problem ?? "it has no glyphs"}); using the built-in font");
                _fonts[i] = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.GenTextureMipmaps(ref _fonts[i].Texture);
                // Bilinear on a mipmapped texture reads the nearest mip level only: half the texel reads of blending
                // two levels on the software rasteriser, and the text looks the same.
                Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            }
            _metrics[i] = MetricsOf(_fonts[i]);
        }
    }

    public Font this[FontStyle style] => _fonts[(int)style];

    public GlyphMetrics Metrics(FontStyle style) => _metrics[(int)style];

    static string Sibling(string regular, string suffix)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        return Path.Combine(dir, Path.GetFileNameWithoutExtension(regular) + suffix + Path.GetExtension(regular));
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro, arrows, multiplication sign, check and cross marks.
        int[] extra = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x2605 };
        list.AddRange(extra);
        return list.ToArray();
    }

    static GlyphMetrics MetricsOf(Font font)
    {
        var cps = new int[font.GlyphCount];
        var adv = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            cps[i] = g.Value;
            adv[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
        return new GlyphMetrics(font.BaseSize, cps, adv);
    }

    public void Dispose()
    {
        for (int i = 0; i < 4; i++)
            if (_owned[i]) { Raylib.UnloadFont(_fonts[i]); _owned[i] = false; }
    }
}
