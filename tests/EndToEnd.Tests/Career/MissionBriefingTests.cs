/*
 * Runs forest missions in a headless game and checks their briefings against game time. A
 * RaceLevel passed to Run through Attach records the texts and cues, which the theory compares
 * with its table of beats. The other tests register callbacks with At or EachFrame before Run;
 * these fire during the run and store what they see in captured locals. Those locals start as null
 * or zero, so a callback that never ran makes an assertion fail instead of passing unnoticed.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The briefing and start of each forest mission other than the race: texts, cues and when they come.</summary>
public class MissionBriefingTests
{
    /// <summary>
    /// An event due at a beat appears on the first frame at or after it, so the checks accept Eps
    /// before the beat up to one 60 Hz frame after it: a beat at 3 s may land anywhere up to about
    /// 3.0167 s.
    /// </summary>
    const double Frame = 1.0 / 60 + 1e-6, Eps = 1e-6;

    /// <summary>
    /// Beats as "seconds from the level's creation|text|cue" (the mission sequence starts at 2 s; no cue is "-"), and
    /// when the countdown label goes.
    /// </summary>
    public static TheoryData<string, string[], double> Briefings => new()
    {
        { "6", ["3|Mission: Speed Bomb|-", "5|Your Car Has Speed Bomb|7", "7|Don't Drive Slow|8", "9|Don't Drive Below 60kmh|9", "12|Ready|2", "21.3|GO!|6"], 21.8 },
        { "7", ["3|Mission Drift|-", "5|Drift at Least 4000m|10", "8|Ready|2", "9|GO!|6"], 9.5 },
        { "8", ["3|Mission Escape|-", "5|Make the Distace as far as Possible From Police|11", "8|Ready|2", "15|GO!|6"], 15.5 },
        { "9", ["3|Mission Top Speed|-", "5|Reach at the top speed of 320kmh|12", "9|Ready|2", "10|GO!|6"], 10.5 },
        { "10", ["3|Mission Demolition|-", "5|Destroy Other Cars by Hitting|13", "7.5|them at speed of 160 Kmh or Above|-", "13.5|Ready|2", "14.5|GO!|6"], 15 },
        { "11", ["3|Mission Qualifying|-", "5|Complete the Track Within Given Time |14", "8|Ready|2", "9|GO!|6"], 9.5 },
    };

    [Theory]
    [MemberData(nameof(Briefings))]
    public void Each_mission_briefs_on_its_own_beats_and_cues(string scene, string[] beats, double goRemoved)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        // The run goes half a second past the label's removal so that the removal is recorded:
        // 21.8 gives 22.3 s. Invariant formatting keeps the decimal point whatever the machine's
        // culture.
        var result = game.Run(["--scene", scene, "--game-seconds", (goRemoved + 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture)], level.Attach);
        Assert.Equal(0, result.ExitCode);

        // "7.5|them at speed of 160 Kmh or Above|-" becomes At 7.5, the text and cue "-"; a text
        // must therefore not contain the separator.
        var expected = beats.Select(b => b.Split('|')).Select(p => (At: double.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), Text: p[1], Cue: p[2])).ToList();
        var shown = level.GoTexts.Where(t => t.Text.Length > 0).ToList();
        // Equal lists have equal counts, so the timing loop can index shown with the indices of
        // expected.
        Assert.Equal(expected.Select(b => b.Text), shown.Select(s => s.Text));
        for (int i = 0; i < expected.Count; i++) Assert.InRange(shown[i].At, expected[i].At - Eps, expected[i].At + Frame);
        // Beats marked "-" play nothing and are dropped, which lines the rest up with the recorded
        // cues. Numbers are padded to two digits: 7 is cue07.wav.
        var cued = expected.Where(b => b.Cue != "-").ToList();
        Assert.Equal(cued.Select(b => $"cue{int.Parse(b.Cue):00}.wav"), level.Cues.Select(c => c.Clip));
        for (int i = 0; i < cued.Count; i++) Assert.InRange(level.Cues[i].At, cued[i].At - Eps, cued[i].At + Frame);
        Assert.InRange(level.GoRemovedAt!.Value, goRemoved - Eps, goRemoved + Frame);
    }

    [Fact]
    public void The_speed_bomb_shows_the_bomb_and_the_computer_drives_the_car_until_the_hand_over()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        (bool Bomb, bool Driver, bool Input)? briefing = null;
        (bool Driver, bool External, float Speed)? afterHandOver = null;
        bool? fuseLit = null;
        level.At(10, r =>
        {
            var car = r.Manager!.PlayerCar!.Object;
            briefing = (car.FindChild(CarTemplates.BombName)!.ActiveSelf, car.GetComponent<ComputerDriver>() != null, car.GetComponent<VehicleController>()!.InputAllowed);
        });
        // Sampled 0.05 s before "GO!" at 21.3 s, so the hand-over must be complete before the
        // start signal.
        level.At(21.25, r =>
        {
            var car = r.Manager!.PlayerCar!.Object;
            afterHandOver = (car.GetComponent<ComputerDriver>() != null, car.GetComponent<VehicleController>()!.DrivenExternally, Level_Manager.SpeedOf(car));
        });
        // The bomb is armed at 36.8 s (21.3 + 15.5), just before this sample. If the car, the bomb
        // or its fuse is missing, the chain yields null, and Assert.True fails on null.
        level.At(37, r => fuseLit = r.Manager!.PlayerCar?.Object.FindChild(CarTemplates.BombName)?.GetComponentInChildren<BombFuse>(includeHidden: true)?.Lit);
        var result = game.Run(["--scene", "6", "--game-seconds", "37.2"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal((true, true, true), briefing);
        Assert.False(afterHandOver!.Value.Driver);
        Assert.False(afterHandOver.Value.External);
        Assert.True(afterHandOver.Value.Speed > 60, $"the car was handed over at {afterHandOver.Value.Speed} km/h");
        Assert.True(fuseLit);
    }

    [Fact]
    public void Two_police_cars_chase_and_the_briefing_driver_keeps_under_160()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        int? policeAtSpawn = null;
        float fastestBriefing = 0;
        bool? driverAfterGo = null;
        level.At(4.0 + Frame, r => policeAtSpawn = r.Engine.FindAll<PoliceChaseDriver>(includeHidden: true).Count);
        level.EachFrame(r =>
        {
            // Only frames before "GO!" at 15 s count, so the player's own driving cannot raise the
            // peak.
            if (r.Now < 15 && r.Manager?.PlayerCar is { } car) fastestBriefing = MathF.Max(fastestBriefing, Level_Manager.SpeedOf(car.Object));
        });
        level.At(15.05, r => driverAfterGo = r.Manager!.PlayerCar!.Object.GetComponent<ComputerDriver>() != null);
        var result = game.Run(["--scene", "8", "--game-seconds", "15.2"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(2, policeAtSpawn);
        // The lower bound shows that the car was really driven: a parked one would also stay under
        // 160.
        Assert.InRange(fastestBriefing, 120f, 160f);
        Assert.False(driverAfterGo);
    }

    [Fact]
    public void The_demolition_spawns_three_opponents_held_until_GO()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        (int Count, bool Held)? before = null;
        bool? released = null;
        // All is true for an empty list, so the count is captured beside it. The samples at 14 s
        // and 14.6 s lie either side of "GO!" at 14.5 s.
        level.At(14, r => before = (r.Opponents.Count, r.Opponents.All(o => o.Object.GetComponent<Body>()!.IsKinematic)));
        level.At(14.6, r => released = r.Opponents.All(o => !o.Object.GetComponent<Body>()!.IsKinematic));
        var result = game.Run(["--scene", "10", "--game-seconds", "14.7"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal((3, true), before);
        Assert.True(released);
    }
}
