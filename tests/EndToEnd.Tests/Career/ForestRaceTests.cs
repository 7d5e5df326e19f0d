/*
 * Plays forest levels in a headless game and checks them from hooks. A RaceLevel is given timed
 * hooks (At) and per-frame hooks (EachFrame) first, then its Attach is handed to the run. The
 * hooks read or alter live game state and copy what they see into locals, and the assertions
 * follow once the run has returned. Those locals are mostly nullable, so a hook that never ran
 * shows up as a failed assertion. The race tests come first, then the ramming threshold and the
 * choice of the player's car.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

public class ForestRaceTests
{
    /// <summary>
    /// A timed step happens on the first frame at or after its due time, so it may be up to one
    /// frame late: an event due at 1.0 s is accepted from 1.0 to about 1.0167 s. Eps absorbs
    /// rounding in the summed frame times.
    /// </summary>
    const double Frame = 1.0 / 60 + 1e-6, Eps = 1e-6;

    [Fact]
    public void The_level_sets_up_briefs_and_counts_down_to_the_start_signal()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        bool? heldDuringBriefing = null, cinematicDuringBriefing = null, followOffDuringBriefing = null, inputBeforeGo = null;
        bool? releasedAfterGo = null, cinematicAfterGo = null, followOnAfterGo = null, inputAfterGo = null;
        int opponents = 0;
        float scale = 0;
        string? cueAtGo = null;
        // 10 s falls inside the briefing: the third line appears at 9 s and "Ready" at 11 s.
        race.At(10, r =>
        {
            opponents = r.Opponents.Count;
            heldDuringBriefing = r.Opponents.All(o => o.Object.GetComponent<Body>()!.IsKinematic);
            cinematicDuringBriefing = r.Manager!.CinematicCamera!.ActiveInHierarchy;
            followOffDuringBriefing = !r.Engine.FindFirst<FollowCamera>()!.CameraOn;
            inputBeforeGo = r.Engine.FindAll<VehicleController>().Any(v => v.InputAllowed);
            scale = r.Manager.PlayerCar!.LocalScale.X;
        });
        // Just after "GO!" at 18 s and before the label is removed at 18.5 s, so the state and the
        // last cue played are those of the start signal.
        race.At(18.1, r =>
        {
            releasedAfterGo = r.Opponents.All(o => !o.Object.GetComponent<Body>()!.IsKinematic);
            cinematicAfterGo = r.Manager!.CinematicCamera!.ActiveInHierarchy;
            followOnAfterGo = r.Engine.FindFirst<FollowCamera>()!.CameraOn;
            inputAfterGo = r.Engine.FindAll<VehicleController>().All(v => v.InputAllowed);
            cueAtGo = r.Manager.Audio!.LastPlayed?.Name;
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "19"], race.Attach);
        Assert.Equal(0, result.ExitCode);

        Assert.InRange(race.PlayerSpawnedAt!.Value, 1.0 - Eps, 1.0 + Frame);
        Assert.InRange(race.OpponentsSpawnedAt!.Value, 2.3 - Eps, 2.3 + Frame);
        Assert.Equal(2, opponents);
        Assert.Equal(0.8f, scale, 4);
        Assert.True(heldDuringBriefing);
        Assert.True(cinematicDuringBriefing);
        Assert.True(followOffDuringBriefing);
        Assert.False(inputBeforeGo);

        (double At, string Text)[] beats =
        [
            (4, "Mission: Race"), (6, "Complete The Race At 1st Position"), (9, "1 Lap,1 Winner"), (11, "Ready"),
            (13, "3"), (15, "2"), (17, "1"), (18, "GO!"),
        ];
        // Blank texts are dropped, so the remaining ones must match the beats one for one and in
        // order; the loop below can then pair them by index.
        var shown = race.GoTexts.Where(t => t.Text.Length > 0).ToList();
        Assert.Equal(beats.Select(b => b.Text), shown.Select(s => s.Text));
        for (int i = 0; i < beats.Length; i++) Assert.InRange(shown[i].At, beats[i].At - Eps, beats[i].At + Frame);
        Assert.InRange(race.GoRemovedAt!.Value, 18.5 - Eps, 18.5 + Frame);

        Assert.True(releasedAfterGo);
        Assert.False(cinematicAfterGo);
        Assert.True(followOnAfterGo);
        Assert.True(inputAfterGo);
        Assert.Equal("cue06.wav", cueAtGo);
    }

    [Fact]
    public void An_autodriven_race_moves_to_lap_two_at_the_first_crossing_and_is_won_at_the_second()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        // Cars start on lap 1, so the first change the hook sees is the move to lap 2.
        int lastLap = 1;
        (double At, int Cp, bool AllArmed, bool? Outcome)? lapTwo = null;
        string? positionAfterWin = null;
        // Overwritten on each frame after the win, so the text compared is the last one shown
        // before the game exits.
        race.EachFrame(r =>
        {
            if (r.Manager is { PlayerCarWins: true } m) positionAfterWin = r.Engine.FindFirst<PositioningSystem>()!.positionTextUI!.Text;
        });
        race.EachFrame(r =>
        {
            // Passes only on a frame where the lap has changed, so the values below are read once,
            // in the frame the crossing takes effect: no checkpoints counted, their colliders
            // enabled again and no outcome yet.
            if (r.Player is not { } p || p.lap == lastLap) return;
            lastLap = p.lap;
            if (p.lap == 2)
                lapTwo = (r.Now, r.Manager!.CP, r.Engine.FindAllWithTag("CP").All(cp => cp.GetComponent<BoxCollider>()!.Enabled), r.Manager.Outcome);
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--autodrive", "--exit-on-outcome", "--game-seconds", "400"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.NotNull(lapTwo);
        Assert.Equal(0, lapTwo.Value.Cp);
        Assert.True(lapTwo.Value.AllArmed);
        Assert.Null(lapTwo.Value.Outcome);
        // A later lap would have replaced this value, so 2 shows that the winning crossing did not
        // move the player on to a third lap.
        Assert.Equal(2, lastLap);
        Assert.Equal("Pos: 1/3", positionAfterWin);
        var line = result.LastLine("outcome:")!;
        Assert.StartsWith("outcome: Level Completed money: ", line);
        // The line ends with the money before and after. "500 -> 12500" would give 500 and 12500,
        // a prize of 12000, which lies in the accepted range.
        var money = line["outcome: Level Completed money: ".Length..].Split(" -> ").Select(int.Parse).ToArray();
        Assert.InRange(money[1] - money[0], 10000, 24999);
    }

    [Fact]
    public void Opponents_beat_an_idle_player_and_the_finish_line_goes()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        (bool LineGone, int BestOpponentLap)? atOutcome = null;
        race.EachFrame(r =>
        {
            // Only the first frame with an outcome is recorded; the null check keeps later frames
            // from replacing it.
            if (atOutcome == null && r.Manager?.Outcome != null)
                atOutcome = (r.Engine.FindWithTag("LC") == null, r.Opponents.Max(o => o.lap));
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--exit-on-outcome", "--game-seconds", "400"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.StartsWith("outcome: Level Failed money: ", result.LastLine("outcome:"));
        Assert.True(atOutcome!.Value.LineGone);
        Assert.Equal(2, atOutcome.Value.BestOpponentLap);
    }

    [Fact]
    public void Home_on_the_outcome_panel_leads_back_to_the_menu()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        double? outcomeAtReal = null;
        string? sceneAfterOutcome = null;
        // Taken in real time because the presses in the script below are timed in real seconds,
        // and the two are compared at the end.
        race.EachFrame(r => { if (outcomeAtReal == null && r.Manager?.Outcome != null) outcomeAtReal = r.Engine.Time.RealTime; });
        // Game time nearly stops behind the outcome panel: the press counts real seconds, a few after the idle
        // player's defeat (the opponents finish two laps well inside four minutes). The ad configuration arrives
        // over real HTTP at a moment of its own, so an ad may cover the panel at the first press: it is pressed again
        // once any ad has closed.
        var script = game.Script("at 245 real press Home", "at 262 real press Home");
        // At 60 frames a second, 16200 frames are 270 s, which leaves about 8 s after the second
        // press for the menu to load.
        var result = game.Run(["--scene", RaceLevel.Scene, "--script", script, "--frames", "16200"], e =>
        {
            race.Attach(e);
            // The menu is build index 0. Loads before the outcome are ignored, so a visit to that
            // scene earlier in the run cannot satisfy the test.
            e.SceneLoaded += scene => { if (outcomeAtReal != null && scene.BuildIndex == 0) sceneAfterOutcome ??= scene.Name; };
        });

        Assert.Equal(0, result.ExitCode);
        Assert.NotNull(outcomeAtReal);
        // If the defeat came after the first press, that press would have had no panel to act on,
        // so the time is checked separately with its own message.
        Assert.True(outcomeAtReal < 245, $"the outcome came at real second {outcomeAtReal}");
        Assert.NotNull(sceneAfterOutcome);
    }

    [Fact]
    public void Crossing_the_line_with_six_checkpoints_shows_the_missed_message_for_five_seconds()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        (bool On, string Text, int Lap, bool? Outcome)? shortly = null;
        bool? offLater = null;
        // The race is under way by 20 s. The count is set before the move because the crossing is
        // judged by the count held when the car meets the line.
        race.At(20, r =>
        {
            r.Manager!.CP = 6;
            r.MovePlayerTo(r.Tagged("LC").Transform.Position);
        });
        race.At(20.5, r => shortly = (r.Manager!.failReason!.Enabled, r.Manager.failReason.Text, r.Player!.lap, r.Manager.Outcome));
        // The message appears just after 20 s and lasts five seconds, so it is still due at 25 s
        // and gone by 25.2 s.
        race.At(25.2, r => offLater = r.Manager!.failReason!.Enabled);
        var result = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "26"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        // The lap stays at 1 and no outcome is set: a crossing with too few checkpoints shows the
        // message without counting the lap or ending the race.
        Assert.Equal((true, "    You Missed Check Points  ", 1, (bool?)null), shortly);
        Assert.False(offLater);
    }

    [Fact]
    public void Falling_off_the_map_fails_the_level()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        bool? outcome = null;
        race.At(20, r => r.MovePlayerTo(r.Tagged("Fall").Transform.Position));
        // Keeps the first outcome that is not null. Should none come, the value stays null, and
        // the assertion for false fails on null as well.
        race.EachFrame(r => outcome ??= r.Manager?.Outcome);
        var result = game.Run(["--scene", RaceLevel.Scene, "--exit-on-outcome", "--game-seconds", "40"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.False(outcome);
        Assert.StartsWith("outcome: Level Failed money: ", result.LastLine("outcome:"));
    }

    [Fact]
    public void Opponents_take_the_speed_of_each_brake_zone_they_enter()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        // Each limit the first opponent's controller takes, with the lowest speed the car drove while it held.
        var limits = new List<(float Limit, float Slowest)>();
        var zoneSpeeds = new HashSet<float>();
        // Collected at 3 s, after the opponents' spawn at 2.3 s and before "GO!", so the set is
        // complete before any of them can drive into a zone.
        race.At(3, r => zoneSpeeds.UnionWith(r.Engine.FindAll<AI_BrakeZone>().Select(z => z.Speed)));
        race.EachFrame(r =>
        {
            if (r.Opponents.Count == 0) return;
            var first = r.Opponents[0].Object;
            var top = first.GetComponent<SampleCarController>()!.TopSpeed;
            float speed = Level_Manager.SpeedOf(first);
            // A new entry opens whenever the limit differs from the last one; otherwise only the
            // slowest speed under the current limit is lowered. Two zones in a row with the same
            // speed therefore share one entry.
            if (limits.Count == 0 || limits[^1].Limit != top) limits.Add((top, speed));
            else if (speed < limits[^1].Slowest) limits[^1] = (top, speed);
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "140"], race.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.True(limits.Count >= 4, $"limits seen: {string.Join(", ", limits)}");
        // The first entry is the limit the car had before it entered a zone, so it need not be a
        // zone's speed.
        Assert.All(limits.Skip(1), l => Assert.Contains(l.Limit, zoneSpeeds));
        // Every lowered limit that was followed by another one brought the car down to it.
        for (int i = 1; i < limits.Count - 1; i++)
            if (limits[i].Limit < limits[i - 1].Limit) Assert.True(limits[i].Slowest <= limits[i].Limit + 1f, $"limit {limits[i]}");
    }
}

/// <summary>
/// Finds the speed from which ramming wrecks a rival by holding the player's car at a set speed
/// until contact, one case just below the threshold and one on it. The timed hooks switch the push
/// on and off, and a physics hook applies it.
/// </summary>
public class DemolitionRamTests
{
    /// <summary>
    /// In the forest demolition level the opponents stay held on the grid until "GO!"; the player's car is put against
    /// the first one and driven into it at the given speed: its body is given that speed at the start of every physics
    /// sub-step, so its vehicle controller reads that speed when the contact begins.
    /// </summary>
    [Theory]
    [InlineData(159f, false)]
    [InlineData(160f, true)]
    public void Ramming_wrecks_an_opponent_from_160_kmh(float kmh, bool wrecks)
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        (bool Hidden, bool Wrecked, double Scale, int Effects, bool Remaining)? afterHit = null;
        double? scaleLater = null;
        // Shared by the timed hooks and the physics hook: the velocity is forced only while this
        // is set, from 4 s to 4.2 s.
        Body? pushed = null;
        System.Numerics.Vector3 push = default;
        race.At(4, r =>
        {
            var target = r.Opponents[0];
            var car = r.Manager!.PlayerCar!.Object;
            // A car length and a half behind: the contact begins a few steps later, at full speed.
            r.MovePlayerTo(target.Transform.Position + target.Transform.Forward * -8f);
            pushed = car.GetComponent<Body>();
            // A hundredth of a km/h over: the car's pitch on its springs would otherwise read 160 as 159.999.
            push = car.Transform.Forward * ((kmh + 0.01f) / 3.6f);
        });
        // At 160 km/h the car covers about 44.4 m/s, or 8.9 m in these 0.2 s, more than the 8 m
        // between the two cars. Contact is made before the push ends, and the car then moves
        // freely.
        race.At(4.2, _ => pushed = null);
        race.At(4.3, r =>
        {
            var target = r.Opponents[0];
            // Hidden means that both the car's meshes and its name label are disabled, so a wreck
            // that left the tag floating would fail.
            afterHit = (target.Object.GetComponentsInChildren<ApexDrive.Platform.Visuals.MeshRenderer>().All(m => !m.Enabled)
                        && target.Object.GetComponentsInChildren<ApexDrive.Platform.Visuals.TextLabel3D>().All(l => !l.Enabled), target.Wrecked,
                r.Engine.Time.Scale, r.Engine.FindAll<WreckEffectSet>().Count(s => s.Playing), Enemy_Car.AnyRemaining(r.Engine));
        });
        // Late enough for the slow motion of a wreck to have ended; in the case without a wreck
        // the scale was 1 all along.
        race.At(5.5, r => scaleLater = r.Engine.Time.Scale);
        var result = game.Run(["--scene", DemolitionScene, "--game-seconds", "6"], e =>
        {
            race.Attach(e);
            // Registered before any car's dynamics, so the car's speed is read after it is set.
            e.Physics.World.PreSubStep += _ =>
            {
                if (pushed?.NativeBody is { } b) b.Velocity = push;
            };
        });

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(wrecks, afterHit!.Value.Hidden);
        Assert.Equal(wrecks, afterHit.Value.Wrecked);
        Assert.Equal(wrecks ? 0.2 : 1.0, afterHit.Value.Scale, 6);
        Assert.Equal(wrecks ? 1 : 0, afterHit.Value.Effects);
        // True in both cases: wrecking one rival still leaves others standing in this level.
        Assert.True(afterHit.Value.Remaining);
        Assert.Equal(1.0, scaleLater!.Value, 6);
    }

    /// <summary>The forest demolition level.</summary>
    const string DemolitionScene = "10";
}

/// <summary>
/// Checks which car is spawned for a stored choice: a valid index is used as it is, while one above
/// or below the garage's range falls back to car 0.
/// </summary>
public class ChosenCarTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(42, 0)]
    [InlineData(-1, 0)]
    public void The_stored_car_is_spawned_and_one_outside_the_garage_gives_the_first(int stored, int spawned)
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        int? carIndex = null;
        // The player's car is spawned at about 1 s, so it exists by 1.2 s.
        race.At(1.2, r => carIndex = r.Manager!.PlayerCar!.Object.GetComponentInChildren<VehicleController>(includeHidden: true)!.CarIndex);
        var result = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "1.5"], e =>
        {
            // Written while the game is starting, well before the spawn reads it.
            e.Services.Find<ApexDrive.Platform.Storage.PreferenceStore>()!.SetInt("Cno", stored);
            race.Attach(e);
        });
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(spawned, carIndex);
    }
}
