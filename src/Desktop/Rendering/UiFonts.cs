using System.Runtime.InteropServices;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Storage;
using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// The UI typeface in its four styles, rasterised large and filtered so it reads well at any size. The glyphs are
/// rasterised on worker threads from the moment the window starts opening (no drawing context is needed for that);
/// each style becomes a texture the first time it is drawn, so a style the screen never shows costs no texture memory.
/// </summary>
internal sealed unsafe class UiFonts : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int RasterSize = 64;

    /// <summary>Empty space round each glyph in the atlas, so filtering never reads a neighbour.</summary>
    const int Padding = 4;

    /// <summary>One style's glyphs and atlas, made off the drawing thread.</summary>
    sealed class Face
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public byte* Atlas;
        public int Width, Height;
        public GlyphMetrics? Metrics;
        public string? Problem;
        public required string Path;
    }

    readonly Task<Face>[] _faces = new Task<Face>[4];
    readonly Font[] _fonts = new Font[4];
    readonly GlyphMetrics[] _metrics = new GlyphMetrics[4];
    readonly bool[] _made = new bool[4];
    readonly bool[] _owned = new bool[4];
    readonly ILog? _log;
    readonly string _regularPath;
    bool _disposed;

    /// <summary>Starts rasterising the four styles; callable before the window opens.</summary>
    public UiFonts(string regularPath, ILog? log)
    {
        _log = log;
        _regularPath = regularPath;
        var codepoints = Codepoints();
        string[] paths = { regularPath, Sibling(regularPath, "-Bold"), Sibling(regularPath, "-Oblique"), Sibling(regularPath, "-BoldOblique") };
        for (int i = 0; i < 4; i++)
        {
            // A missing style falls back to the regular face; any face is checked before the rasteriser reads it.
            string path = i > 0 && FileCheck.KindOf(paths[i]) == FileKind.Missing ? regularPath : paths[i];
            _faces[i] = Task.Run(() => Rasterise(path, codepoints));
        }
    }

    /// <summary>The style's font, its texture made on first use (the window must be open).</summary>
    public Font this[FontStyle style]
    {
        get
        {
            int i = (int)style;
            if (!_made[i]) Make(i);
            return _fonts[i];
        }
    }

    public GlyphMetrics Metrics(FontStyle style)
    {
        int i = (int)style;
        if (!_made[i]) Make(i);
        return _metrics[i];
    }

    static Face Rasterise(string path, int[] codepoints)
    {
        var face = new Face { Path = path };
        var bytes = FileCheck.ReadCapped(path, FontFileCheck.MaxFileBytes, out var readProblem);
        face.Problem = bytes == null ? (FileCheck.KindOf(path) == FileKind.Missing ? "it does not exist" : readProblem) : FontFileCheck.Problem(bytes);
        if (face.Problem != null || bytes == null) return face;
        fixed (byte* data = bytes)
        fixed (int* cp = codepoints)
            face.Glyphs = Raylib.LoadFontData(data, bytes.Length, RasterSize, cp, codepoints.Length, FontType.Default);
        if (face.Glyphs == null) { face.Problem = "it has no glyphs"; return face; }
        face.Count = codepoints.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(face.Glyphs, &recs, face.Count, RasterSize, Padding, 0);
        face.Recs = recs;
        // The glyphs' own pictures are in the atlas now; only drawing into CPU images would read them again.
        for (int g = 0; g < face.Count; g++)
        {
            Raylib.UnloadImage(face.Glyphs[g].Image);
            face.Glyphs[g].Image = default;
        }
        // The atlas comes as grey and alpha with the grey always white: only the coverage is kept, half the texture.
        int pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)NativeMemory.Alloc((nuint)pixels);
        try
        {
            var ga = (byte*)atlas.Data;
            for (int p = 0; p < pixels; p++) coverage[p] = ga[2 * p + 1];
            face.Atlas = MipChain.Build(new ReadOnlySpan<byte>(coverage, pixels), atlas.Width, atlas.Height, 1);
        }
        finally { NativeMemory.Free(coverage); }
        face.Width = atlas.Width;
        face.Height = atlas.Height;
        Raylib.UnloadImage(atlas);
        face.Metrics = MetricsOf(face.Glyphs, face.Recs, face.Count);
        return face;
    }

    void Make(int i)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var face = _faces[i].GetAwaiter().GetResult();
        _made[i] = true;
        if (face.Problem == null)
        {
            var texture = Upload(face);
            NativeMemory.Free(face.Atlas);
            face.Atlas = null;
            // Bilinear on a mipmapped texture reads the nearest mip level only: half the texel reads of blending
            // two levels on the software rasteriser, and the text looks the same.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _fonts[i] = new Font { BaseSize = RasterSize, GlyphCount = face.Count, GlyphPadding = Padding, Texture = texture, Recs = face.Recs, Glyphs = face.Glyphs };
            _metrics[i] = face.Metrics!;
            _owned[i] = true;
            return;
        }
        if (i == 0 || face.Path != _regularPath) _log?.Warn($"font '{face.Path}' cannot be used ({face.Problem}); using the built-in font");
        _fonts[i] = Raylib.GetFontDefault();
        _metrics[i] = MetricsOf(_fonts[i].Glyphs, _fonts[i].Recs, _fonts[i].GlyphCount, _fonts[i].BaseSize);
    }

    /// <summary>The atlas as a one-channel texture read as white with coverage for alpha; as grey and alpha where the
    /// channels cannot be mapped.</summary>
    static Texture2D Upload(Face face)
    {
        int levels = MipChain.Levels(face.Width, face.Height);
        var texture = Raylib.LoadTextureFromImage(new Image
        {
            Data = face.Atlas, Width = face.Width, Height = face.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale,
        });
        if (NativeGl.ReadAsCoverage(texture.Id)) return texture;
        Raylib.UnloadTexture(texture);
        long bytes = MipChain.Bytes(face.Width, face.Height, 1);
        var ga = (byte*)NativeMemory.Alloc((nuint)(bytes * 2));
        try
        {
            for (long p = 0; p < bytes; p++) { ga[2 * p] = 255; ga[2 * p + 1] = face.Atlas[p]; }
            return Raylib.LoadTextureFromImage(new Image
            {
                Data = ga, Width = face.Width, Height = face.Height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha,
            });
        }
        finally { NativeMemory.Free(ga); }
    }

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

    static GlyphMetrics MetricsOf(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize = RasterSize)
    {
        var cps = new int[count];
        var adv = new float[count];
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            cps[i] = g.Value;
            adv[i] = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width + g.OffsetX;
        }
        return new GlyphMetrics(baseSize, cps, adv);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < 4; i++)
        {
            if (_owned[i]) { Raylib.UnloadFont(_fonts[i]); _owned[i] = false; continue; }
            if (_made[i]) continue;
            // Rasterised but never shown: only native memory to give back.
            var face = _faces[i].GetAwaiter().GetResult();
            if (face.Glyphs != null) Raylib.UnloadFontData(face.Glyphs, face.Count);
            if (face.Recs != null) Raylib.MemFree(face.Recs);
            if (face.Atlas != null) NativeMemory.Free(face.Atlas);
        }
    }
}
