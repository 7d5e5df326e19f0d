using System.Numerics;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The off-road watchers on the player's car in the forest race: the countdown, its reset and the one failure.</summary>
public class OffRoadWatcherTests
{
    const double Frame = 1.0 / 60, Eps = 1e-6;

    /// <summary>A point on the ground beside the road, far enough out to touch no road volume.</summary>
    static Vector3 BesideTheRoad(float distance)
    {
        var layout = TrackLayouts.Of(LevelType.Forest);
        var s = layout.Path.At(distance);
        var p = s.Position + s.Right * (s.Width / 2 + 25f);
        return p with { Y = layout.Terrain.HeightAt(p.X, p.Z) + 0.1f };
    }

    static Vector3 OnTheRoad(float distance) => TrackLayouts.Of(LevelType.Forest).Path.At(distance).Position;

    [Fact]
    public void Leaving_the_road_shows_ten_a_return_resets_it_and_ten_seconds_off_fail_the_level_once()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        var shown = new List<(double At, string Text)>();
        var departures = new List<double>();
        double? failedAt = null;
        bool? warningWhileOff = null, setupHiddenWhileOff = null, panelHiddenOnRoad = null;
        float blastWhileOff = 0, blastOnRoad = 0;
        int outcomesShown = 0, sequencesAtFailure = -1, sequencesLater = -1;
        FailReason reason = FailReason.None;

        race.At(18.5, r => GlobalGameManager.Instance!.OutcomeShown += (_, _, _) => outcomesShown++);
        race.At(20, r => r.MovePlayerTo(BesideTheRoad(300)));
        race.At(25, r =>
        {
            var panel = r.Manager!.Panels[4]!;
            warningWhileOff = panel.ActiveInHierarchy && panel.FindChild("OffRoadWarning")!.ActiveSelf;
            setupHiddenWhileOff = !panel.FindChild("TrackName")!.ActiveSelf;
            blastWhileOff = levelfailed.blasttime;
        });
        // Back on the road with about 3 s left, then off again.
        race.At(27, r => r.MovePlayerTo(OnTheRoad(300)));
        race.At(27.5, r =>
        {
            panelHiddenOnRoad = !r.Manager!.Panels[4]!.ActiveSelf;
            blastOnRoad = levelfailed.blasttime;
        });
        race.At(28, r => r.MovePlayerTo(BesideTheRoad(300)));
        bool wasOff = false;
        race.EachFrame(r =>
        {
            var m = r.Manager!;
            var detector = m.PlayerCar?.Object.GetComponent<RoadDetector>();
            if (detector == null) return;
            if (detector.R && !wasOff) departures.Add(r.Now);
            wasOff = detector.R;
            var label = m.Informationtext!;
            string text = label.Object.ActiveInHierarchy && label.Enabled ? label.Text : "";
            if (shown.Count == 0 || shown[^1].Text != text) shown.Add((r.Now, text));
            if (failedAt == null && m.Outcome == false) { failedAt = r.Now; reason = m.FailureReason; sequencesAtFailure = r.Engine.RunningSequenceCount; }
            if (failedAt != null && sequencesLater < 0 && r.Now >= failedAt + 1.8) sequencesLater = r.Engine.RunningSequenceCount;
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--frames", (60 * 45).ToString()], race.Attach);
        Assert.Equal(0, result.ExitCode);

        // Off the road at 20 s: 10 shows at once and counts down in whole numbers.
        var firstRun = shown.Where(s => s.At >= 20 && s.At < 27.2).Select(s => s.Text).ToList();
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", ""], firstRun);
        Assert.Equal(2, departures.Count);
        Assert.InRange(departures[0], 20 - Eps, 20 + 3 * Frame);
        // 9 shows once less than 9.5 s are left, half a second off the road; 8 a second later.
        var nine = shown.First(s => s.Text == "9");
        Assert.InRange(nine.At - departures[0], 0.5 - Frame, 0.5 + Frame);
        var eight = shown.First(s => s.Text == "8");
        Assert.InRange(eight.At - departures[0], 1.5 - Frame, 1.5 + Frame);

        // Back on the road the count is hidden; leaving again starts over from 10.
        Assert.Equal("10", shown.First(s => s.At >= 28).Text);
        Assert.True(panelHiddenOnRoad);
        Assert.Equal(levelfailed.Allowance, blastOnRoad);

        // The second watcher's warning shows while off the road, its own count five seconds down.
        Assert.True(warningWhileOff);
        Assert.True(setupHiddenWhileOff);
        Assert.InRange(blastWhileOff, 10f - 0.05f, 10f + 0.05f);

        // Ten game seconds after the second departure the level fails, once, and says why.
        Assert.InRange(failedAt!.Value - departures[1], 10 - Frame - Eps, 10 + Frame + Eps);
        Assert.Equal(FailReason.OffRoad, reason);
        Assert.Equal(1, outcomesShown);
        Assert.InRange(sequencesLater, 0, sequencesAtFailure + 1);
    }
}
