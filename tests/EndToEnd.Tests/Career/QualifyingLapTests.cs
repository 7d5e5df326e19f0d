using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Tests.Tracks;
using ApexDrive.Game.Level;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>
/// The qualifying lap of each environment driven by the computer in the first car, real game headless: flat out it
/// laps in 60 to 100 s and wins, braking hard for six corners or more on the way; held to 110 km/h, cornering just as
/// well, it runs out of the 120 s.
/// </summary>
public class QualifyingLapTests
{
    /// <summary>What the route driver keeps under its speed limit, km/h: asked for this much over 110, it holds 110.</summary>
    const float LimitMarginKmh = 0.8f * 3.6f;

    [Theory]
    [InlineData("11", false)]
    [InlineData("11", true)]
    [InlineData("18", false)]
    [InlineData("18", true)]
    [InlineData("25", false)]
    [InlineData("25", true)]
    public void The_computer_wins_the_lap_and_loses_it_held_to_110(string scene, bool heldTo110)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        float top = 0;
        var speeds = new List<float>();
        (bool Won, FailReason Reason, double? Lap)? outcome = null;
        level.EachFrame(r =>
        {
            if (outcome == null && r.Manager is { Outcome: { } won } m) outcome = (won, m.FailureReason, m.Result?.Figure);
            if (r.Manager?.PlayerCar is not { Object.IsAlive: true } car) return;
            if (heldTo110 && car.Object.GetComponent<ComputerDriver>() is { LimitSpeed: false } driver)
            {
                driver.LimitSpeed = true;
                driver.MaxSpeedKmh = 110f + LimitMarginKmh;
            }
            float kmh = car.Object.GetComponent<VehicleController>()!.CurrentSpeedKmh;
            top = MathF.Max(top, kmh);
            if (outcome == null) speeds.Add(kmh / 3.6f);
        });
        var result = game.Run(["--scene", scene, "--autodrive", "--exit-on-outcome", "--game-seconds", "150"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        var (won, reason, lap) = outcome!.Value;
        if (heldTo110)
        {
            Assert.InRange(top, 105f, 110.5f);
            Assert.False(won);
            Assert.Equal(FailReason.TimeUp, reason);
        }
        else
        {
            Assert.True(won, $"scene {scene}: {reason}");
            Assert.InRange(lap!.Value, 60, 100);
            int brakings = HardBrakings.Count(speeds, lap: false);
            Assert.True(brakings >= 6, $"scene {scene}: {brakings} hard brakings");
        }
    }
}
