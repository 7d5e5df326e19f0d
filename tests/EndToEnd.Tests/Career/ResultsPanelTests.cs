/*
 * Checks the results card against figures the tests measure for themselves during the race. Watch
 * copies the card into a Shown object once it has lines, while other per-frame callbacks note when
 * input opened, when the lap changed and when the outcome came. The three tests cover a full win
 * driven by the computer, a fall off the track, and pressing Next after a forced win.
 */
using System.Globalization;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.GameState;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The results panel at the end of the forest race shows the race as it was run.</summary>
public class ResultsPanelTests
{
    /// <summary>What the results card showed the first frame it had figures, its Next scene and whether Next was on show.</summary>
    sealed class Shown
    {
        public Dictionary<string, string>? Lines;
        /// <summary>
        /// Starts at -2 because -1 is what the card gives when there is no next mission, so a card
        /// that was never read cannot pass for that.
        /// </summary>
        public int NextScene = -2;
        public bool NextVisible;
        public string Title = "";
    }

    /// <summary>
    /// Must be called before game.Run, since it only registers a callback; the Shown object is
    /// filled while the race runs.
    /// </summary>
    static void Watch(RaceLevel race, Shown shown) => race.EachFrame(r =>
    {
        // Once Lines is set the callback does nothing more, so later changes to the card do not
        // alter what was captured.
        if (shown.Lines != null || Canvas_Panels.instance is not { Results: { } results } panels) return;
        // The card is read only while its screen is active and it has lines; an earlier read would
        // store an empty dictionary and end the watch.
        if (!panels.GameStateScreen!.ActiveSelf || results.Lines.Count == 0) return;
        shown.Lines = results.Lines.ToDictionary(l => l.Name, l => l.Value);
        shown.NextScene = results.NextScene;
        shown.NextVisible = results.Next!.Object.ActiveSelf;
        shown.Title = panels.GameStateTxt!.Text;
    });

    [Fact]
    public void A_won_race_shows_its_place_race_time_each_lap_the_best_one_and_the_reward_paid_with_a_way_on()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        var shown = new Shown();
        double? goAt = null, finishAt = null;
        var lapAt = new List<double>();
        int lastLap = 1;
        race.EachFrame(r =>
        {
            var car = r.Manager?.PlayerCar;
            if (car == null || finishAt != null) return;
            // Assigns null until the car accepts input, then keeps that first moment, which is the
            // zero point of the race time.
            goAt ??= car.Object.GetComponent<VehicleController>()!.InputAllowed ? r.Now : null;
            var player = r.Player!;
            // The lap number starts at 1, so the first entry in lapAt is the moment lap 1 ended
            // and lap 2 began.
            if (player.lap != lastLap) { lastLap = player.lap; lapAt.Add(r.Now); }
            // From the next frame on the early return above stops all measuring, so finishAt stays
            // at the first frame with an outcome.
            if (r.Manager!.Outcome != null) finishAt = r.Now;
        });
        Watch(race, shown);
        // The fixed seed makes the generator's draws repeatable; the run ends at the outcome, and
        // 400 game seconds is only the ceiling.
        var result = game.Run(["--scene", RaceLevel.Scene, "--autodrive", "--exit-on-outcome", "--seed", "7", "--game-seconds", "400"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        var line = result.LastLine("outcome:")!;
        Assert.StartsWith("outcome: Level Completed", line);
        // The 7 skips "money: " itself. A line ending in "money: 100 -> 15100" gives 100 and
        // 15100, a reward of 15000.
        var money = line[(line.IndexOf("money: ", StringComparison.Ordinal) + 7)..].Split(" -> ").Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

        Assert.Equal(GlobalGameManager.CompletedTitle, shown.Title);
        Assert.Single(lapAt); // lap 2 began at the first crossing; the second crossing won
        // The two laps share the crossing as their border, so together they make up the whole race
        // time.
        double lap1 = lapAt[0] - goAt!.Value, lap2 = finishAt!.Value - lapAt[0];
        Assert.Equal(new Dictionary<string, string>
        {
            ["Place"] = "1st of 3",
            ["Race time"] = ResultsPanel.LapTime(finishAt.Value - goAt.Value),
            ["Lap 1"] = ResultsPanel.LapTime(lap1),
            ["Lap 2"] = ResultsPanel.LapTime(lap2),
            ["Best lap"] = ResultsPanel.LapTime(Math.Min(lap1, lap2)),
            ["Reward"] = "+" + Money.Format(money[1] - money[0]),
            // The first win of the level: its race time is the best, and 3:25 is inside the three-star line of 3:30.
            ["Stars"] = ResultsPanel.Stars(3),
            ["Best time"] = ResultsPanel.LapTime(finishAt.Value - goAt.Value),
        }, shown.Lines);
        // RewardEnd is itself never paid, hence the 1 taken off the inclusive upper bound.
        Assert.InRange(money[1] - money[0], GlobalGameManager.RewardMin, GlobalGameManager.RewardEnd - 1);
        Assert.Equal(6, shown.NextScene); // the forest's speed bomb follows its race
        Assert.True(shown.NextVisible);
    }

    [Fact]
    public void A_fall_shows_the_time_driven_and_why_the_level_was_lost_and_offers_no_next_mission()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        var shown = new Shown();
        // The start is at second 18, so a fall at 20 gives about two seconds of driving, which the
        // time range below expects.
        race.At(20, r => r.MovePlayerTo(r.Tagged("Fall").Transform.Position));
        Watch(race, shown);
        var result = game.Run(["--scene", RaceLevel.Scene, "--exit-on-outcome", "--game-seconds", "40"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(GlobalGameManager.FailedTitle, shown.Title);
        Assert.Equal("Fell off the track", shown.Lines!["Why"]);
        // The place held at the moment of the fall is left open, so any of the three is accepted.
        Assert.Matches("^[123](st|nd|rd) of 3$", shown.Lines["Place"]);
        Assert.InRange(TimeSpan.ParseExact(shown.Lines["Time"], @"m\:ss\.ff", CultureInfo.InvariantCulture).TotalSeconds, 1.9, 2.2);
        Assert.False(shown.Lines.ContainsKey("Reward"));
        Assert.Equal(-1, shown.NextScene);
        Assert.False(shown.NextVisible);
    }

    [Fact]
    public void Next_after_a_win_loads_the_environments_next_mission_with_its_kind()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        bool pressed = false;
        int sceneAfter = -1;
        RaceType? kindAfter = null;
        race.At(20, r => ApexDrive.Game.Level.LevelState.Complete(r.Manager!)); // a win, however it came
        race.EachFrame(r =>
        {
            // Tries again each frame until Press reports true, since the button may be on show
            // before it takes a press.
            if (!pressed && Canvas_Panels.instance is { Results.Next: { } next } && next.Object.ActiveInHierarchy) pressed = next.Press();
            if (pressed && r.Engine.ActiveSceneIndex != 5 && sceneAfter < 0)
            {
                // Scene and race type are read before Quit, in the first frame in which scene 5 is
                // no longer active.
                sceneAfter = r.Engine.ActiveSceneIndex;
                kindAfter = GlobalGameManager.Instance!.RaceType;
                r.Engine.Quit();
            }
        });
        var run = game.Run(["--scene", RaceLevel.Scene, "--real-seconds", "60"], race.Attach);
        Assert.Equal(0, run.ExitCode);
        Assert.True(pressed);
        Assert.Equal(6, sceneAfter);
        Assert.Equal(RaceType.Bomb, kindAfter);
    }
}
