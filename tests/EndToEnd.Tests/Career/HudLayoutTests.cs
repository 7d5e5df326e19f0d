using System.Numerics;
using ApexDrive.EndToEnd.Tests.GameState;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>What each mission shows on its HUD, from the briefing into the drive, sits clear of everything else shown.</summary>
public class HudLayoutTests
{
    public static TheoryData<string> Missions => new() { "5", "6", "7", "8", "9", "10", "11" };

    static bool Within(SceneObject o, SceneObject other)
    {
        for (var p = o.Transform; p != null; p = p.Parent) if (p == other.Transform) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void No_two_hud_elements_overlap_during_the_briefing_or_the_drive(string scene)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        var faults = new SortedSet<string>();
        int checks = 0;
        double next = 2;
        level.EachFrame(r =>
        {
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
                        if (Within(a, b) || Within(b, a)) continue;
                        if (BannerLayoutTests.Overlap(shown[i].Rect, shown[j].Rect)) faults.Add($"{size.X}x{size.Y}: {a.Name} over {b.Name}");
                    }
                checks++;
            }
            e.Ui.ScreenSize = new Vector2(1280, 720);
        });
        var run = game.Run(["--scene", scene, "--autodrive", "--game-seconds", "30"], level.Attach);
        Assert.Equal(0, run.ExitCode);
        Assert.True(checks > 40);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
