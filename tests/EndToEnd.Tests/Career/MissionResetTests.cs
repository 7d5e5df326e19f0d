using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>A reset to the road in the middle of each mission kind keeps the mission alive; in the kinds that a stop would lose, the car keeps its speed.</summary>
public class MissionResetTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Scene, and the game second of the press: well into the drive, past the arming of the speed bomb and of the police check.</summary>
    public static TheoryData<string, double> Kinds => new()
    {
        { "5", 40 },  // race
        { "6", 45 },  // speed bomb, armed at 36.8 s
        { "7", 40 },  // drift
        { "8", 30 },  // police escape, armed at 19 s
        { "9", 20 },  // top speed, before 320 km/h
        { "10", 40 }, // demolition
        { "11", 40 }, // qualifying
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reset_costs_only_the_time_and_the_mission_goes_on(string scene, double at)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        ResetToRoad? reset = null;
        float before = -1, after = -1;
        double? setDownAt = null;
        int resets = 0;
        level.At(at - 0.05, r =>
        {
            reset = r.Engine.FindFirst<ResetToRoad>();
            before = r.Manager!.PlayerCar!.Object.GetComponent<VehicleController>()!.CurrentSpeedKmh;
        });
        level.EachFrame(r =>
        {
            if (reset == null || reset.Resets == resets) return;
            resets = reset.Resets;
            setDownAt = r.Now;
        });
        level.At(at + 0.8, r => after = r.Manager!.PlayerCar is { Object.IsAlive: true } car ? car.Object.GetComponent<VehicleController>()!.CurrentSpeedKmh : -1);
        bool? outcomeSoonAfter = null;
        level.At(at + 5, r => outcomeSoonAfter = r.Manager!.Outcome);
        var script = game.Script($"at {at.ToString(System.Globalization.CultureInfo.InvariantCulture)} press {ResetButton.Name}");
        var result = game.Run(["--scene", scene, "--autodrive", "--exit-on-outcome", "--script", script, "--game-seconds", "400"], level.Attach);

        output.WriteLine($"scene {scene}: {before:0} km/h before, {after:0} km/h 0.8 s after the press, set down at {setDownAt:0.00} s; {result.LastLine("outcome:")}");
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(1, resets);
        Assert.Null(outcomeSoonAfter);
        Assert.StartsWith("outcome: Level Completed", result.LastLine("outcome:"));
        var kind = ApexDrive.Game.Content.SceneIndex.OfCareerLevel(int.Parse(scene)).Kind;
        if (Mission.Create(kind).KeepsSpeedThroughReset)
            Assert.True(after >= SpeedBombMission.BombSpeedKmh && after > before * 0.7f, $"{after:0} km/h after the reset, {before:0} before");
    }
}
