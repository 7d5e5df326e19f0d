/*
 * Starts the built game as a child process and judges it from outside, by its exit code, its
 * output and the colours in a screenshot it writes. The screenshot tests load the picture with
 * ReadPixels and probe rectangles of it through Region and Mean, using colour differences instead
 * of exact values. The pictures lie in the process's data directory, so they must be read before
 * the GameProcess is disposed.
 */
using ApexDrive.Desktop.Window;
using Raylib_cs;

namespace ApexDrive.EndToEnd.Tests.Window;

/// <summary>The real game in its window: the sandbox drawn to a screenshot, and the advice given when there is no display.</summary>
public class WindowRunTests
{
    [WindowFact]
    public void Sandbox_screenshot_shows_the_scene_and_its_interface_even_without_a_sound_device()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.DataDir, "sandbox.png");
        string noSound = Path.Combine(game.DataDir, "no-sound.conf");
        // Both ALSA defaults point at card number 63, which a test machine is not expected to
        // have, so opening the default device fails even where real sound hardware exists.
        File.WriteAllText(noSound, "pcm.!default { type hw card 63 }\nctl.!default { type hw card 63 }\n");
        var result = game.Run(
            ["--scene", "Sandbox", "--game-seconds", "2.5", "--screenshot", shot + "@2", "--stats"],
            env =>
            {
                // No sound device: the game must run silent rather than fail.
                env["ALSA_CONFIG_PATH"] = noSound;
                // The socket is never created, so a PulseAudio server running on the machine
                // cannot be reached instead.
                env["PULSE_SERVER"] = "unix:" + Path.Combine(game.DataDir, "no-such-socket");
            });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("errors: 0", result.Output);
        Assert.True(File.Exists(shot), "no screenshot was written");

        var pixels = ReadPixels(shot, out int width, out int height);
        Assert.Equal((1280, 720), (width, height));
        // A window that was only cleared would hold a single colour.
        Assert.True(pixels.Distinct().Count() > 200, "the screenshot is nearly blank");
        // The sky is above the ground: the top rows are bluer than the bottom rows.
        Assert.True(Mean(pixels, width, 0, 0, width, 40, c => c.B - c.G) > Mean(pixels, width, 0, height - 200, width, height - 100, c => c.B - c.G) + 20);
        // The time-scale button (bottom right) is drawn over the green ground.
        Assert.Contains(Region(pixels, width, width - 250, height - 75, width - 30, height - 25), c => c.B > c.G + 60 && c.B > c.R + 100);
    }

    [WindowFact]
    public void Race_load_scene_draws_its_merged_road_and_ground_under_the_sky()
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.DataDir, "race.png");
        var result = game.Run(["--scene", "RenderBench", "--game-seconds", "1.5", "--screenshot", shot + "@1", "--stats"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        // Small regions are searched for one matching pixel, so an object over part of a region
        // does no harm. At 1280x720 the asphalt region is x 440 to 489 and y 660 to 699.
        var pixels = ReadPixels(shot, out int width, out int height);
        // Dark grey asphalt below the car, sky blue at the top, green ground at the sides.
        Assert.Contains(Region(pixels, width, width / 2 - 200, height - 60, width / 2 - 150, height - 20), c => c.R < 100 && Math.Abs(c.R - c.B) < 25);
        Assert.True(Mean(pixels, width, 0, 0, width, 30, c => c.B - c.R) > 60, "no sky at the top");
        Assert.Contains(Region(pixels, width, width - 300, height / 2, width - 200, height / 2 + 60), c => c.G > c.R + 30 && c.G > c.B + 30);
    }

    /// <summary>
    /// A plain Fact, since it needs no display; removing both variables below gives the same
    /// conditions on a desktop machine.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_gives_one_line_of_advice_and_exits_with_an_error()
    {
        using var game = new GameProcess();
        var result = game.Run(["--scene", "Sandbox", "--frames", "10"], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.NotEqual(0, result.ExitCode);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Counts the lines holding the advice, so other error output is allowed but repeating the
        // advice is not.
        Assert.Equal(1, lines.Count(l => l.Contains(NoDisplayException.Advice)));
        Assert.DoesNotContain("crashed", result.Error);
    }

    /// <summary>
    /// Copies the native colours into a managed array, so both native buffers can be released
    /// before returning. Pixel (x, y) ends up at index y * width + x.
    /// </summary>
    static unsafe Color[] ReadPixels(string path, out int width, out int height)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            width = image.Width;
            height = image.Height;
            var colors = Raylib.LoadImageColors(image);
            var copy = new Color[width * height];
            for (int i = 0; i < copy.Length; i++) copy[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return copy;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The lower bounds are included and the upper ones are not: x0 = 0, x1 = 40 gives 40 columns.
    /// Nothing is clamped, so the caller keeps the rectangle inside the picture.
    /// </summary>
    static IEnumerable<Color> Region(Color[] pixels, int width, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                yield return pixels[y * width + x];
    }

    /// <summary>
    /// The region must not be empty, because Average throws on an empty sequence of numbers.
    /// </summary>
    static double Mean(Color[] pixels, int width, int x0, int y0, int x1, int y1, Func<Color, int> f) =>
        Region(pixels, width, x0, y0, x1, y1).Average(f);
}
