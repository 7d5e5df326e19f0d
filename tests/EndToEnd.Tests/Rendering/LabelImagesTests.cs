using System.Numerics;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Desktop.Rendering;
using ApexDrive.EndToEnd.Tests.Window;
using ApexDrive.Platform.Ui;
using Raylib_cs;

namespace ApexDrive.EndToEnd.Tests.Rendering;

/// <summary>
/// A shadowed or outlined line copied from its picture looks like the same line drawn pass by pass over the same
/// background, and a line that changes is drawn straight until it settles.
/// </summary>
public class LabelImagesTests
{
    const int Width = 1200, Height = 160, Half = Width / 2;

    public static TheoryData<string, FontStyle, float, float, bool> Looks => new()
    {
        // text, style, font size, outline alpha (0 for none), shadow
        { "Mission: Race", FontStyle.Bold, 64, 0.85f, true },
        { "GO!", FontStyle.BoldItalic, 47.5f, 1f, false },
        { "Pos: 3/3", FontStyle.Normal, 22.7f, 0f, true },
    };

    [WindowTheory]
    [MemberData(nameof(Looks))]
    public void A_line_from_its_picture_matches_the_line_drawn_pass_by_pass(string text, FontStyle style, float size, float outlineAlpha, bool shadow)
    {
        OpenHiddenWindow();
        try
        {
            using var fonts = new UiFonts(new WindowOptions().FontPath, null);
            using var labels = new LabelImages();
            var look = new LabelImages.Look
            {
                Font = fonts[style], Size = size, Fill = new Color(255, 40, 20, 255),
                Shadow = new Color(0, 0, 0, 140), Outline = new Color(0, 0, 0, (int)(outlineAlpha * 255)),
                ShadowOffset = 1.33f, OutlineWidth = MathF.Max(1f, size * 0.045f), HasShadow = shadow,
            };
            float w = fonts.Metrics(style).Measure(text, size);
            var owner = new object();
            var at = new Vector2(24, 40);

            // First frame: the line is new, so it is drawn straight. Second: unchanged, so it comes from its picture,
            // on the right; on the left a line never seen before is drawn straight over the same background.
            Frame(() => labels.Draw(owner, 0, text, 0, text.Length, w, at + new Vector2(Half, 0), look, 1));
            Assert.Equal(0, labels.Pictures);
            AssertHalvesMatch(SideBySide(labels, owner, text, w, at, look, 2));
            Assert.Equal(1, labels.Pictures);

            // A changed line shows at once (drawn straight that frame), then from its picture drawn again.
            string longer = text + " 2";
            float longerWidth = fonts.Metrics(style).Measure(longer, size);
            AssertHalvesMatch(SideBySide(labels, owner, longer, longerWidth, at, look, 3));
            AssertHalvesMatch(SideBySide(labels, owner, longer, longerWidth, at, look, 4));
            Assert.Equal(1, labels.Pictures);
            labels.Trim(1000, 600);
            Assert.Equal(0, labels.Pictures);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// The pictures of a whole screen of lines, dropped together as a scene's lines are some seconds after it goes,
    /// are let go without allocating: the list of lines to drop has room for every line the table holds.
    /// </summary>
    [WindowFact]
    public void Dropping_the_pictures_of_a_screen_of_lines_at_once_allocates_nothing()
    {
        OpenHiddenWindow();
        try
        {
            using var fonts = new UiFonts(new WindowOptions().FontPath, null);
            using var labels = new LabelImages();
            var look = new LabelImages.Look { Font = fonts[FontStyle.Normal], Size = 20, Fill = Color.White, Shadow = new Color(0, 0, 0, 140), ShadowOffset = 1, HasShadow = true };
            const string Text = "Lap 1/3";
            const int Lines = 40;
            float w = fonts.Metrics(FontStyle.Normal).Measure(Text, 20);
            var owner = new object();
            for (long frame = 1; frame <= 2; frame++)
            {
                long f = frame;
                Frame(() => { for (int i = 0; i < Lines; i++) labels.Draw(owner, i, Text, 0, Text.Length, w, new Vector2(10 + i % 8 * 140, 10 + i / 8 * 30), look, f); });
            }
            Assert.Equal(Lines, labels.Pictures);
            // On the just-in-time runtime the first call to a native function makes its stub on the calling thread.
            Raylib.UnloadRenderTexture(default);

            long before = GC.GetAllocatedBytesForCurrentThread();
            labels.Trim(1000, 600);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, labels.Pictures);
            Assert.Equal(0, allocated);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>A frame with <paramref name="owner"/>'s line on the right and a line never seen before, drawn straight, on the left.</summary>
    static Color[] SideBySide(LabelImages labels, object owner, string text, float width, Vector2 at, in LabelImages.Look look, long frame)
    {
        var l = look;
        return Frame(() =>
        {
            labels.Draw(owner, 0, text, 0, text.Length, width, at + new Vector2(Half, 0), l, frame);
            labels.Draw(new object(), 0, text, 0, text.Length, width, at, l, frame);
        });
    }

    static void AssertHalvesMatch(Color[] pixels)
    {
        int worst = 0, inked = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Half; x++)
            {
                Color a = pixels[y * Width + x], b = pixels[y * Width + x + Half];
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                if (a.R > 200 && a.G < 80) inked++;
            }
        Assert.True(inked > 100, $"only {inked} pixels of the letters' colour: the line was not drawn");
        Assert.True(worst <= 3, $"the line on the right differs by up to {worst} levels from the line drawn straight");
    }

    /// <summary>Draws one frame, the same gradient in both halves under what <paramref name="draw"/> adds, and returns its pixels.</summary>
    static Color[] Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        for (int x = 0; x < Width; x += Half)
            Raylib.DrawRectangleGradientH(x, 0, Half, Height, new Color(40, 120, 220, 255), new Color(90, 200, 60, 255));
        draw();
        var pixels = ScreenPixels.Read(Width, Height);
        Raylib.EndDrawing();
        return pixels;
    }

    static void OpenHiddenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "labels");
    }
}
