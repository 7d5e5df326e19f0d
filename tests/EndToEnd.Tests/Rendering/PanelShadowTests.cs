using ApexDrive.Desktop.Rendering;
using ApexDrive.EndToEnd.Tests.Window;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;
using RColor = Raylib_cs.Color;

namespace ApexDrive.EndToEnd.Tests.Rendering;

/// <summary>
/// A rounded panel on its soft shadow, drawn in one pass of each band round it, looks like the panel drawn over both
/// shadow layers whole, one on the other.
/// </summary>
public class PanelShadowTests
{
    const int Width = 900, Height = 240, Half = Width / 2;

    public static TheoryData<float, float, float, float> Panels => new()
    {
        // width, height, corner radius, UI scale
        { 220, 140, 12, 1f },
        { 120, 60, 30, 1.6f },
        { 300, 90, 4, 0.6f },
    };

    [WindowTheory]
    [MemberData(nameof(Panels))]
    public void The_shadow_in_bands_matches_both_layers_drawn_whole(float w, float h, float radius, float scale)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "panel shadow");
        try
        {
            var panel = new Color(0.15f, 0.17f, 0.2f, 0.7f);
            var pixels = Frame(() =>
            {
                // Left: both layers drawn whole, then the panel in its own colour.
                var rec = new Rectangle(60.4f, 40.3f, w, h);
                for (int i = 2; i >= 1; i--)
                {
                    float g = 3f * scale * i;
                    var outer = new Rectangle(rec.X - g * 0.5f, rec.Y - g * 0.25f, rec.Width + g, rec.Height + g);
                    Raylib.DrawRectangleRounded(outer, UiRenderer.Roundness(outer, radius + g * 0.5f), UiRenderer.Segments(radius),
                        new RColor((byte)0, (byte)0, (byte)0, Colors.Byte(0.12f * panel.A)));
                }
                UiRenderer.FillBox(rec, radius, Colors.ToNative(panel));
                // Right: the shadow as the game draws it, and the panel in the colour it gives back.
                var right = new Rectangle(rec.X + Half, rec.Y, w, h);
                UiRenderer.FillBox(right, radius, Colors.ToNative(UiRenderer.DropShadow(right, radius, scale, panel)));
            });

            int worst = 0, shaded = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Half; x++)
                {
                    RColor a = pixels[y * Width + x], b = pixels[y * Width + x + Half], bare = pixels[y * Width + Half - 1];
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                    if (b.G < bare.G - 4 && (x < 60 || x > 61 + w || y < 40 || y > 41 + h)) shaded++;
                }
            Assert.True(shaded > 100, $"only {shaded} shaded pixels round the panel: no shadow was drawn");
            Assert.True(worst <= 2, $"the shadow drawn in bands differs by up to {worst} levels from both layers drawn whole");
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Draws one frame over the same gradient in both halves and returns its pixels.</summary>
    static RColor[] Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        for (int x = 0; x < Width; x += Half)
            Raylib.DrawRectangleGradientV(x, 0, Half, Height, new RColor(200, 220, 240, 255), new RColor(90, 170, 60, 255));
        draw();
        var pixels = ScreenPixels.Read(Width, Height);
        Raylib.EndDrawing();
        return pixels;
    }
}
