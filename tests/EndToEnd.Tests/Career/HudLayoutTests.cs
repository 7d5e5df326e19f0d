/*
 * Looks for overlapping HUD elements by laying the interface out at a list of window sizes while a
 * level is being driven. For each size the screen size is set, the layout is run and the drawn
 * rectangles are read, in that order, because the rectangles belong to the last layout. Faults are
 * gathered as text and reported together after the run. Each test also counts its comparisons, so
 * that a HUD that never appeared does not pass.
 */
using System.Numerics;
using ApexDrive.EndToEnd.Tests.GameState;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>What each mission shows on its HUD, from the briefing into the drive, sits clear of everything else shown.</summary>
public class HudLayoutTests
{
    public static TheoryData<string> Missions => new() { "5", "6", "7", "8", "9", "10", "11" };

    /// <summary>
    /// Walks up from the object through its parents. The walk starts at the object itself, so an
    /// object counts as within itself.
    /// </summary>
    static bool Within(SceneObject o, SceneObject other)
    {
        for (var p = o.Transform; p != null; p = p.Parent) if (p == other.Transform) return true;
        return false;
    }

    /// <summary>The map's own parts (its road picture and car dots) are one element with it.</summary>
    static bool InMap(SceneObject o)
    {
        for (var p = o.Transform; p != null; p = p.Parent) if (p.Object.Name == "Minimap") return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void No_two_hud_elements_overlap_during_the_briefing_or_the_drive(string scene)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        // A set, because the same overlap usually lasts over many samples and should be reported
        // once for each window size.
        var faults = new SortedSet<string>();
        int checks = 0, maps = 0;
        double next = 2;
        level.EachFrame(r =>
        {
            // Samples every half second from 2 s on instead of every frame, since each sample lays
            // the HUD out once for every window size.
            if (r.Now < next) return;
            next += 0.5;
            var e = r.Engine;
            foreach (var size in BannerLayoutTests.Sizes)
            {
                e.Ui.ScreenSize = size;
                e.Ui.Layout();
                var shown = BannerLayoutTests.DrawnObjects(e, "LevelCanvas", size).ToList();
                for (int i = 0; i < shown.Count; i++)
                    for (int j = i + 1; j < shown.Count; j++)
                    {
                        var (a, b) = (shown[i].Object, shown[j].Object);
                        // A child is expected to lie on its parent, such as a label on its panel,
                        // and the map's parts lie on each other, so these pairs are no faults.
                        if (Within(a, b) || Within(b, a) || (InMap(a) && InMap(b))) continue;
                        if (BannerLayoutTests.Overlap(shown[i].Rect, shown[j].Rect)) faults.Add($"{size.X}x{size.Y}: {a.Name} over {b.Name}");
                    }
                // The map keeps clear of the driving controls, the pause and reset buttons on their own canvases too.
                if (shown.FirstOrDefault(d => d.Object.Name == "Minimap") is { Object: not null } map)
                {
                    maps++;
                    foreach (var canvas in e.FindAll<UiCanvas>())
                    {
                        if (canvas.Object.Name == "LevelCanvas") continue;
                        foreach (var (o, rect) in BannerLayoutTests.DrawnObjects(e, canvas.Object.Name, size))
                            if (BannerLayoutTests.Overlap(map.Rect, rect)) faults.Add($"{size.X}x{size.Y}: Minimap over {o.Name}");
                    }
                }
                checks++;
            }
            // Puts the window size back so the game goes on with one fixed size between samples.
            e.Ui.ScreenSize = new Vector2(1280, 720);
        });
        var run = game.Run(["--scene", scene, "--autodrive", "--game-seconds", "30"], level.Attach);
        Assert.Equal(0, run.ExitCode);
        Assert.True(checks > 40);
        Assert.True(maps > 0, "the map never showed");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_trackside_picture_covers_no_button_or_hud_element_at_any_window_size()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        var faults = new SortedSet<string>();
        int checks = 0;
        level.At(20, r => // racing: position, lap, speed, pause, reset and the driving pads on show
        {
            var e = r.Engine;
            var p = ApexDrive.Game.Level.TracksideCameras.Picture;
            foreach (var size in BannerLayoutTests.Sizes)
            {
                e.Ui.ScreenSize = size;
                e.Ui.Layout();
                // The picture's place is given in fractions of the window: a left edge of 0.25
                // would be at 320 on a window 1280 wide.
                var picture = new ScreenRect(p.Left * size.X, p.Top * size.Y, p.Width * size.X, p.Height * size.Y);
                foreach (var canvas in e.FindAll<UiCanvas>())
                    foreach (var (o, rect) in BannerLayoutTests.DrawnObjects(e, canvas.Object.Name, size))
                    {
                        checks++;
                        if (BannerLayoutTests.Overlap(rect, picture)) faults.Add($"{size.X}x{size.Y}: {o.Name} {rect}");
                    }
            }
            e.Ui.ScreenSize = new Vector2(1280, 720);
            // One sample is enough, so the run ends here and not at the 30 s limit.
            e.Quit();
        });
        var run = game.Run(["--scene", RaceLevel.Scene, "--autodrive", "--game-seconds", "30"], level.Attach);
        Assert.Equal(0, run.ExitCode);
        Assert.True(checks > 20);
        Assert.True(faults.Count == 0, "under the trackside picture: " + string.Join("\n", faults));
    }
}
