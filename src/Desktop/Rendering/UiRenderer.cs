using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;
using RColor = Raylib_cs.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI in its layout order: images and panels (rounded, outlined, with pictures, tinted by their
/// button's state), text in four styles with alignment, wrapping and shadow, toggles as check boxes and input fields
/// with placeholder and caret.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    static readonly Color FieldBack = new(0.97f, 0.97f, 0.98f);
    static readonly Color FieldEdge = new(0.55f, 0.57f, 0.62f);
    static readonly Color FocusEdge = new(0.22f, 0.52f, 1f);
    static readonly Color Ink = new(0.1f, 0.1f, 0.12f);
    static readonly Color PlaceholderInk = new(0.55f, 0.56f, 0.6f);
    static readonly Color CheckInk = new(0.12f, 0.62f, 0.28f);

    readonly UiFonts _fonts;
    readonly PictureCache _pictures = new();
    readonly NativeText _text = new();
    readonly LabelImages _labels = new();
    long _frame;

    public UiRenderer(UiFonts fonts) { _fonts = fonts; }

    /// <summary>Draws the UI laid out for this frame; returns the number of rectangles drawn.</summary>
    public int Draw(Engine engine)
    {
        _frame++;
        if (_frame % 300 == 0)
        {
            _pictures.Trim(_frame, 600);
            _labels.Trim(_frame, 600);
        }
        var ui = engine.Ui;
        var list = ui.DrawList;
        int drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var rect = list[i];
            if (!rect.IsActiveAndEnabled) continue;
            var o = rect.Object;
            var r = rect.Screen;
            float scale = ui.ScaleOf(rect);
            var image = Live(o.GetComponent<UiImage>());
            if (image != null) DrawImage(image, Live(o.GetComponent<UiButton>()), r, scale);
            var toggle = Live(o.GetComponent<UiToggle>());
            if (toggle != null) DrawToggle(toggle, r, scale, image != null);
            var field = Live(o.GetComponent<UiInputField>());
            if (field != null) DrawField(field, r, scale, image != null);
            var text = Live(o.GetComponent<UiText>());
            if (text != null && text.Text.Length > 0) DrawText(text, r, scale, OnDisabledButton(o));
            drawn++;
        }
        return drawn;
    }

    static T? Live<T>(T? c) where T : Component => c != null && c.IsActiveAndEnabled ? c : null;

    /// <summary>True for text on a button that cannot be pressed: it is drawn faded, like the button.</summary>
    static bool OnDisabledButton(SceneObject o) => o.GetComponentInParent<UiButton>() is { Interactable: false } b && b.IsActiveAndEnabled;

    static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    void DrawImage(UiImage image, UiButton? button, ScreenRect r, float scale)
    {
        var c = image.Color;
        if (button != null) c *= !button.Interactable ? button.DisabledTint : button.IsHeld ? button.PressedTint : button.NormalTint;
        var rec = Rect(r);
        float radius = MathF.Min(image.CornerRadius * scale, MathF.Min(r.Width, r.Height) / 2);
        if (c.A > 0.002f)
        {
            if (image.Picture != null)
            {
                var tex = _pictures.Get(image.Picture, _frame);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0, Colors.ToNative(c));
            }
            else
            {
                // Rounded panels sit on a soft shadow, which lifts them off the scene behind.
                if (radius >= 2f && c.A > 0.3f) c = DropShadow(rec, radius, scale, c);
                FillBox(rec, radius, Colors.ToNative(c));
            }
        }
        if (image.Outline.A > 0.002f) OutlineBox(rec, radius, MathF.Max(1f, 2f * scale), Colors.ToNative(image.Outline));
    }

    internal static void FillBox(Rectangle rec, float radius, RColor color)
    {
        if (radius >= 0.5f) Raylib.DrawRectangleRounded(rec, Roundness(rec, radius), Segments(radius), color);
        else Raylib.DrawRectangleRec(rec, color);
    }

    /// <summary>
    /// Draws the two layers of a panel's shadow as rings round the panel only: the software rasteriser pays for
    /// every pixel drawn, and under the panel the shadow is only seen through it. Returns the panel colour that,
    /// drawn once, looks exactly like the panel over both shadow layers.
    /// </summary>
    internal static Color DropShadow(Rectangle rec, float radius, float scale, Color panel)
    {
        float spread = 3f * scale;
        byte shade = Colors.Byte(0.12f * panel.A);
        var color = new RColor((byte)0, (byte)0, (byte)0, shade);
        float inner = RoundedRadius(rec, radius);
        int segments = Segments(radius);
        var white = Raylib.GetShapesTexture();
        var texel = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(white.Id);
        // The near layer lies inside the far one: the band they share is drawn once in the shade of both, and the far
        // layer only beyond it, so no shadow pixel is painted twice.
        var near = new Rectangle(rec.X - spread * 0.5f, rec.Y - spread * 0.25f, rec.Width + spread, rec.Height + spread);
        var far = new Rectangle(rec.X - spread, rec.Y - spread * 0.5f, rec.Width + 2 * spread, rec.Height + 2 * spread);
        float nearRadius = RoundedRadius(near, radius + spread * 0.5f);
        float s1 = shade / 255f;
        byte both = Colors.Byte(1 - (1 - s1) * (1 - s1));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.TexCoord2f((texel.X + texel.Width / 2) / white.Width, (texel.Y + texel.Height / 2) / white.Height);
        Rlgl.Color4ub(color.R, color.G, color.B, both);
        Ring(rec, inner, near, nearRadius, segments);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Ring(near, nearRadius, far, RoundedRadius(far, radius + spread), segments);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Under the panel both layers darkened what is behind: fold that into the panel's own colour and alpha.
        float s = shade / 255f;
        float keep = (1 - panel.A) * (1 - s) * (1 - s);
        float alpha = 1 - keep;
        float k = alpha > 0 ? panel.A / alpha : 0;
        return new Color(panel.R * k, panel.G * k, panel.B * k, alpha);
    }

    /// <summary>The corner radius the native rounded rectangle ends up with for <paramref name="radius"/>.</summary>
    static float RoundedRadius(Rectangle rec, float radius)
    {
        float roundness = Roundness(rec, radius);
        return rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
    }

    /// <summary>The band between two rounded rectangles, the outer containing the inner, with matching corner steps.</summary>
    static void Ring(Rectangle inner, float innerRadius, Rectangle outer, float outerRadius, int segments)
    {
        float step = 90f / segments;
        Vector2 prevIn = default, prevOut = default, firstIn = default, firstOut = default;
        bool first = true;
        for (int corner = 0; corner < 4; corner++)
        {
            // Same corner order and angle steps as the native rounded fill, so the inner edge meets the panel exactly.
            float angle = corner switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f };
            var ci = Corner(inner, innerRadius, corner);
            var co = Corner(outer, outerRadius, corner);
            for (int i = 0; i <= segments; i++)
            {
                float a = angle * (MathF.PI / 180f);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var pIn = ci + dir * innerRadius;
                var pOut = co + dir * outerRadius;
                if (first) { firstIn = pIn; firstOut = pOut; first = false; }
                else Band(prevIn, prevOut, pIn, pOut);
                prevIn = pIn;
                prevOut = pOut;
                angle += step;
            }
        }
        Band(prevIn, prevOut, firstIn, firstOut);
    }

    static Vector2 Corner(Rectangle r, float radius, int corner) => corner switch
    {
        0 => new Vector2(r.X + radius, r.Y + radius),
        1 => new Vector2(r.X + r.Width - radius, r.Y + radius),
        2 => new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius),
        _ => new Vector2(r.X + radius, r.Y + r.Height - radius),
    };

    static void Band(Vector2 in0, Vector2 out0, Vector2 in1, Vector2 out1)
    {
        Triangle(in0, out0, out1);
        Triangle(in0, out1, in1);
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        // Wound like the native shapes (faces turned the other way are culled); slivers of no area are skipped.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(cross) < 1e-6f) return;
        if (cross > 0) (b, c) = (c, b);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    static void OutlineBox(Rectangle rec, float radius, float thickness, RColor color)
    {
        if (radius >= 0.5f) Raylib.DrawRectangleRoundedLinesEx(rec, Roundness(rec, radius), Segments(radius), thickness, color);
        else Raylib.DrawRectangleLinesEx(rec, thickness, color);
    }

    internal static float Roundness(Rectangle rec, float radius) => Math.Clamp(radius * 2 / MathF.Max(1f, MathF.Min(rec.Width, rec.Height)), 0f, 1f);
    internal static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    static void DrawToggle(UiToggle toggle, ScreenRect r, float scale, bool hasImage)
    {
        float side = MathF.Min(MathF.Min(r.Width, r.Height), 34f * scale);
        var box = new Rectangle(r.X + (hasImage ? 6f * scale : 0f), r.Y + (r.Height - side) / 2, side, side);
        float alpha = toggle.Interactable ? 1f : 0.55f;
        Raylib.DrawRectangleRounded(box, 0.25f, 6, Colors.ToNative(FieldBack, alpha));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 6, MathF.Max(1f, 2f * scale), Colors.ToNative(FieldEdge, alpha));
        if (!toggle.IsOn) return;
        float s = side, t = MathF.Max(2f, s * 0.13f);
        var a = new Vector2(box.X + 0.22f * s, box.Y + 0.52f * s);
        var b = new Vector2(box.X + 0.42f * s, box.Y + 0.72f * s);
        var c = new Vector2(box.X + 0.8f * s, box.Y + 0.28f * s);
        var ink = Colors.ToNative(CheckInk, alpha);
        Raylib.DrawLineEx(a, b, t, ink);
        Raylib.DrawLineEx(b, c, t, ink);
        Raylib.DrawCircleV(b, t / 2, ink);
    }

    void DrawField(UiInputField field, ScreenRect r, float scale, bool hasImage)
    {
        var rec = Rect(r);
        float radius = MathF.Min(6f * scale, r.Height / 2);
        if (!hasImage) FillBox(rec, radius, Colors.ToNative(FieldBack));
        OutlineBox(rec, radius, MathF.Max(1f, (field.IsFocused ? 3f : 2f) * scale), Colors.ToNative(field.IsFocused ? FocusEdge : FieldEdge));

        bool empty = field.Text.Length == 0;
        var style = empty ? FontStyle.Italic : FontStyle.Normal;
        float size = MathF.Min(field.FontSize * scale, r.Height * 0.8f);
        float pad = 10f * scale;
        float room = MathF.Max(0, r.Width - 2 * pad);
        var metrics = _fonts.Metrics(style);
        string s = empty ? field.Placeholder : field.Text;
        // Long text scrolls: show its end, where the caret is.
        int start = 0;
        while (start < s.Length && metrics.Measure(s.AsSpan(start), size) > room) start++;
        var shown = s.AsSpan(start);
        float y = MathF.Round(r.Y + (r.Height - size) / 2);
        var at = new Vector2(MathF.Round(r.X + pad), y);
        if (shown.Length > 0) Print(shown, _fonts[style], at, size, Colors.ToNative(empty ? PlaceholderInk : Ink));
        if (field.IsFocused && Raylib.GetTime() % 1.0 < 0.55)
        {
            float x = at.X + (empty ? 0 : metrics.Measure(shown, size)) + 1;
            Raylib.DrawRectangleRec(new Rectangle(x, y + size * 0.08f, MathF.Max(1f, 2f * scale), size * 0.9f), Colors.ToNative(Ink));
        }
    }

    void DrawText(UiText text, ScreenRect r, float scale, bool faded = false)
    {
        string s = text.Text;
        float size = text.FontSize * scale;
        if (size < 1) return;
        var font = _fonts[text.Style];
        var metrics = _fonts.Metrics(text.Style);
        float wrap = r.Width >= size ? r.Width : float.MaxValue;
        float lineHeight = size * 1.15f;

        int lines = 0;
        for (int pos = 0; pos < s.Length; lines++) metrics.NextLine(s, pos, size, wrap, out pos);
        float y = r.Y + (r.Height - lines * lineHeight) / 2 + (lineHeight - size) / 2;

        var tint = faded ? text.Color.WithAlpha(text.Color.A * 0.4f) : text.Color;
        var color = Colors.ToNative(tint);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, Colors.Byte(0.55f * tint.A));
        float offset = MathF.Max(1f, 2f * scale);
        var outline = text.Outline.A > 0.002f ? Colors.ToNative(text.Outline) : default;
        var look = new LabelImages.Look
        {
            Font = font, Size = size, Fill = color, Shadow = shadow, Outline = outline,
            ShadowOffset = offset, OutlineWidth = MathF.Max(1f, size * 0.045f), HasShadow = text.Shadow,
        };
        // Shadowed and outlined lines are several passes of their letters: they are drawn from a picture of their own.
        bool layered = text.Shadow || outline.A > 0;
        for (int pos = 0, index = 0; pos < s.Length; index++)
        {
            int start = pos;
            int end = metrics.NextLine(s, start, size, wrap, out pos);
            var line = s.AsSpan(start, end - start).TrimEnd(' ');
            float w = metrics.Measure(line, size);
            float x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (line.Length > 0)
            {
                if (layered) _labels.Draw(text, index, s, start, line.Length, w, at, look, _frame);
                else Print(line, font, at, size, color);
            }
            y += lineHeight;
        }
    }

    void Print(ReadOnlySpan<char> s, Font font, Vector2 at, float size, RColor color)
    {
        fixed (byte* p = _text.Encode(s)) Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0, color);
    }

    public void Dispose()
    {
        _labels.Dispose();
        _pictures.Dispose();
    }
}
