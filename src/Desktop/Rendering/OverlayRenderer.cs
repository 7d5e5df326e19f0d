using System.Numerics;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>Screen-space effects drawn over the 3D scene at full resolution: lens glows and 3D text labels.</summary>
internal sealed unsafe class OverlayRenderer : IDisposable
{
    readonly Texture2D _glow = GlowTextures.Make(128, 4f, 0.6f);
    readonly UiFonts _fonts;
    readonly NativeText _text = new();

    /// <summary>Height range of a 3D label's text on screen, in pixels of a 720-high window.</summary>
    const float MinLabelPixels = 14f, MaxLabelPixels = 26f;

    public OverlayRenderer(UiFonts fonts) { _fonts = fonts; }

    /// <summary>Draws flares and labels; returns the number of sprites and labels drawn.</summary>
    public int Draw(SceneRenderer scene, Vector2 screen)
    {
        if (!scene.HasCamera) return 0;
        int drawn = 0;
        var view = scene.View;
        if (scene.Flares.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            foreach (var flare in scene.Flares) drawn += DrawFlare(flare, view, screen) ? 1 : 0;
            Raylib.EndBlendMode();
        }
        int tags = 0;
        for (int i = 0; i < scene.Labels.Count; i++)
        {
            if (!MeasureLabel(scene.Labels[i], view, screen, out var tag)) continue;
            tag.Label = i;
            if (tags == _tags.Length) Array.Resize(ref _tags, _tags.Length * 2);
            _tags[tags++] = tag;
        }
        var placed = _tags.AsSpan(0, tags);
        LabelStack.Place(placed);
        foreach (ref readonly var tag in placed) DrawLabel(scene.Labels[tag.Label], tag);
        return drawn + tags;
    }

    /// <summary>Up to this distance a flare shows at its full size.</summary>
    const float FlareNearDistance = 10f;

    bool DrawFlare(LensFlare flare, in CameraView view, Vector2 screen)
    {
        var pos = flare.Transform.Position;
        float dist = Vector3.Distance(pos, view.Eye);
        if (dist > view.Far) return false;
        // A flare shines along its object's forward axis (out of an exhaust): seen from behind its object, it fades
        // out rather than shining through the car; far away it shrinks, so a distant car's backfire stays small.
        float facing = Math.Clamp(Vector3.Dot(flare.Transform.Forward, (view.Eye - pos) / MathF.Max(dist, 1e-3f)) * 2f + 0.6f, 0f, 1f);
        if (facing <= 0f) return false;
        if (!ViewMath.WorldToScreen(pos, view.ViewProjection, screen, out var px, out _)) return false;
        float radius = flare.Size * flare.Brightness * (screen.Y / 720f) * Math.Clamp(FlareNearDistance / MathF.Max(dist, 0.1f), 0.12f, 1f);
        if (radius < 0.5f || px.X < -radius * 3 || px.Y < -radius * 3 || px.X > screen.X + radius * 3 || px.Y > screen.Y + radius * 3) return false;
        float intensity = Math.Clamp(flare.Brightness, 0f, 1f) * facing;
        var c = flare.Color;
        Sprite(px, radius * 2.4f, radius * 2.4f, Colors.ToNative(c, 0.35f * intensity));
        Sprite(px, radius, radius, Colors.ToNative(c, intensity));
        Sprite(px, radius * 4f, radius * 0.25f, Colors.ToNative(c, 0.5f * intensity));
        Sprite(px, radius * 0.45f, radius * 0.45f, new RColor((byte)255, (byte)255, (byte)255, Colors.Byte(0.8f * intensity)));
        return true;
    }

    void Sprite(Vector2 center, float halfWidth, float halfHeight, RColor tint)
    {
        var src = new Rectangle(0, 0, _glow.Width, _glow.Height);
        var dst = new Rectangle(center.X - halfWidth, center.Y - halfHeight, halfWidth * 2, halfHeight * 2);
        Raylib.DrawTexturePro(_glow, src, dst, Vector2.Zero, 0, tint);
    }

    /// <summary>Screen rectangles of this frame's labels, kept from frame to frame.</summary>
    LabelStack.Tag[] _tags = new LabelStack.Tag[8];

    bool MeasureLabel(TextLabel3D label, in CameraView view, Vector2 screen, out LabelStack.Tag tag)
    {
        tag = default;
        var pos = label.Transform.Position;
        float dist = Vector3.Distance(pos, view.Eye);
        if (dist > label.MaxDistance) return false;
        if (!ViewMath.WorldToScreen(pos, view.ViewProjection, screen, out var px, out float depth)) return false;
        // A name tag keeps a readable size whatever the distance: it grows a little as the car comes near, never to
        // more than a small caption (a car beside the camera must not hide behind its own name).
        float k = screen.Y / 720f;
        float size = Math.Clamp(label.Size * view.FocalPixels(screen.Y) / depth, MinLabelPixels * k, MaxLabelPixels * k);
        var style = FontStyle.Bold;
        float width = _fonts.Metrics(style).Measure(label.Text, size);
        if (px.X + width < 0 || px.X - width > screen.X || px.Y + size < 0 || px.Y - size > screen.Y) return false;
        float fade = Math.Clamp((label.MaxDistance - dist) / (label.MaxDistance * 0.15f), 0f, 1f);
        tag = new LabelStack.Tag { X = px.X - width / 2, Y = px.Y - size / 2, Width = width, Height = size, Depth = depth, FontSize = size, Fade = fade };
        return true;
    }

    void DrawLabel(TextLabel3D label, in LabelStack.Tag tag)
    {
        float size = tag.FontSize, fade = tag.Fade;
        var at = new Vector2(MathF.Round(tag.X), MathF.Round(tag.Y));
        var font = _fonts[FontStyle.Bold];
        fixed (byte* p = _text.Encode(label.Text))
        {
            var shadow = new RColor((byte)0, (byte)0, (byte)0, Colors.Byte(0.7f * label.Color.A * fade));
            float o = MathF.Max(1f, size * 0.05f);
            Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(-o, -o), size, 0, shadow);
            Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(o, -o), size, 0, shadow);
            Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(-o, o), size, 0, shadow);
            Raylib.DrawTextEx(font, (sbyte*)p, at + new Vector2(o, o), size, 0, shadow);
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, 0, Colors.ToNative(label.Color, fade));
        }
    }

    public void Dispose() => Raylib.UnloadTexture(_glow);
}
