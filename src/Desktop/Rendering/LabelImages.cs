using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Lines of text with a shadow or an outline, drawn once into a texture of their own and then copied to the screen
/// in one pass each frame: an outlined line is ten passes of its letters (shadow, eight rim offsets, fill), and the
/// software rasteriser pays for every pixel of each. A line is drawn straight while it keeps changing (a speed
/// readout) and goes into its texture once it has stayed the same for a frame. The texture holds the passes already
/// blended together, with the colour premultiplied by the coverage, so copying it over the scene gives the same
/// pixels as drawing the passes there one after another.
/// </summary>
internal sealed unsafe class LabelImages : IDisposable
{
    /// <summary>What a line looks like: when any of it changes, its picture is drawn again.</summary>
    public struct Look : IEquatable<Look>
    {
        public Font Font;
        public float Size;
        public RColor Fill, Shadow, Outline;
        public float ShadowOffset, OutlineWidth;
        public bool HasShadow;

        public readonly bool Equals(Look o) =>
            Font.Texture.Id == o.Font.Texture.Id && Font.BaseSize == o.Font.BaseSize && Size == o.Size &&
            Same(Fill, o.Fill) && Same(Shadow, o.Shadow) && Same(Outline, o.Outline) &&
            ShadowOffset == o.ShadowOffset && OutlineWidth == o.OutlineWidth && HasShadow == o.HasShadow;

        public override readonly bool Equals(object? obj) => obj is Look o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(Font.Texture.Id, Size, Fill.R, Fill.A, Outline.A);
        static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }

    sealed class Entry
    {
        // The line is kept as the text it was cut from (no copy): labels build their text anew when it changes.
        public string Source = "";
        public int Start, Length;
        public Look Look;
        public float Width;
        public bool Stable;
        public bool HasPicture;
        public RenderTexture2D Target;
        public int PadX, PadY, PictureWidth, PictureHeight;
        public long LastUsed;

        public ReadOnlySpan<char> Line => Source.AsSpan(Start, Length);

        public bool Holds(ReadOnlySpan<char> s, in Look look) => look.Equals(Look) && s.SequenceEqual(Line);

        public void Set(string source, int start, int length, in Look look, float width)
        {
            Source = source;
            Start = start;
            Length = length;
            Look = look;
            Width = width;
            HasPicture = false;
        }
    }

    // OpenGL blend factors and equation, for blending into the pictures.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly Dictionary<Key, Entry> _entries = new(64);
    readonly List<Key> _stale = new(16);
    // Entries are made up front and handed back when their line goes, so a label that shows up mid-race allocates nothing.
    readonly Stack<Entry> _free = new(64);
    readonly NativeText _text = new();

    /// <summary>One line of one label.</summary>
    readonly struct Key(object owner, int line) : IEquatable<Key>
    {
        readonly object _owner = owner;
        readonly int _line = line;
        public bool Equals(Key o) => ReferenceEquals(_owner, o._owner) && _line == o._line;
        public override bool Equals(object? obj) => obj is Key o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(_owner), _line);
    }

    public LabelImages()
    {
        for (int i = 0; i < 48; i++) _free.Push(new Entry());
    }

    /// <summary>Textures alive now (for checks).</summary>
    public int Pictures { get; private set; }

    /// <summary>
    /// Draws line <paramref name="line"/> of <paramref name="owner"/>'s text, the <paramref name="length"/> characters
    /// of <paramref name="text"/> from <paramref name="start"/>, measuring <paramref name="width"/> pixels, with its top
    /// left at <paramref name="at"/> (whole pixels).
    /// </summary>
    public void Draw(object owner, int line, string text, int start, int length, float width, Vector2 at, in Look look, long frame)
    {
        var key = new Key(owner, line);
        var s = text.AsSpan(start, length);
        if (!_entries.TryGetValue(key, out var e))
        {
            e = _free.Count > 0 ? _free.Pop() : new Entry();
            e.Set(text, start, length, look, width);
            e.Stable = false;
            _entries[key] = e;
            // Room to drop every line's picture at once, made as the table grows: the first trim after a scene
            // change (the menu's lines going) grew it.
            if (_stale.Capacity < _entries.Count) _stale.Capacity = _entries.EnsureCapacity(0);
        }
        else if (!e.Holds(s, look))
        {
            e.Set(text, start, length, look, width);
            e.Stable = false;
        }
        else e.Stable = true;
        e.LastUsed = frame;
        if (!e.Stable)
        {
            DrawPasses(s, at, look);
            return;
        }
        if (!e.HasPicture) Render(e);
        // Pictures are stored bottom-up: a negative source height shows them the right way up.
        var tex = e.Target.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, tex.Height - e.PictureHeight, e.PictureWidth, -e.PictureHeight),
            new Rectangle(at.X - e.PadX, at.Y - e.PadY, e.PictureWidth, e.PictureHeight), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    void Render(Entry e)
    {
        ref readonly var look = ref e.Look;
        // Room round the letters for the rim, the shadow and italic or tall glyphs reaching past their advance.
        float reach = look.OutlineWidth + (look.HasShadow ? look.ShadowOffset : 0);
        e.PadX = (int)MathF.Ceiling(reach + look.Size * 0.3f) + 1;
        e.PadY = (int)MathF.Ceiling(reach + look.Size * 0.25f) + 1;
        e.PictureWidth = (int)MathF.Ceiling(e.Width) + 2 * e.PadX;
        e.PictureHeight = (int)MathF.Ceiling(look.Size * 1.2f) + 2 * e.PadY;
        var t = e.Target.Texture;
        if (t.Id == 0 || t.Width < e.PictureWidth || t.Height < e.PictureHeight)
        {
            if (t.Id != 0) { Raylib.UnloadRenderTexture(e.Target); Pictures--; }
            // A little spare room, so a line that grows by a letter or two keeps its texture.
            e.Target = Raylib.LoadRenderTexture(e.PictureWidth + 16, e.PictureHeight + 4);
            Pictures++;
        }
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)0));
        // Colour blended as on the screen; coverage added up the same way, so the picture's alpha is what the passes
        // together hide of what is behind them.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawPasses(e.Line, new Vector2(e.PadX, e.PadY), look);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        e.HasPicture = true;
    }

    /// <summary>The shadow, the eight rim offsets and the fill, in that order.</summary>
    void DrawPasses(ReadOnlySpan<char> s, Vector2 at, in Look look)
    {
        fixed (byte* p = _text.Encode(s))
        {
            if (look.HasShadow) Raylib.DrawTextEx(look.Font, (sbyte*)p, at + new Vector2(look.ShadowOffset, look.ShadowOffset), look.Size, 0, look.Shadow);
            if (look.Outline.A > 0)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * (MathF.PI / 4);
                    var d = new Vector2(MathF.Round(MathF.Cos(a) * look.OutlineWidth), MathF.Round(MathF.Sin(a) * look.OutlineWidth));
                    Raylib.DrawTextEx(look.Font, (sbyte*)p, at + d, look.Size, 0, look.Outline);
                }
            Raylib.DrawTextEx(look.Font, (sbyte*)p, at, look.Size, 0, look.Fill);
        }
    }

    /// <summary>Drops the pictures of lines not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void Trim(long frame, long unusedFrames)
    {
        foreach (var (key, e) in _entries)
            if (frame - e.LastUsed > unusedFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            var e = _entries[key];
            Release(e);
            _entries.Remove(key);
            e.Source = "";
            _free.Push(e);
        }
        _stale.Clear();
    }

    void Release(Entry e)
    {
        if (e.Target.Texture.Id == 0) return;
        Raylib.UnloadRenderTexture(e.Target);
        e.Target = default;
        Pictures--;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
