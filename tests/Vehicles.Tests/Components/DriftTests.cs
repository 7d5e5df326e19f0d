/*
 * Checks when a car's drifting flag is raised and how the behaviour preset changes it.
 * HandbrakeTurn does the driving for most tests: it picks a preset, accelerates straight to a set
 * speed, then plays a fixed four-second steering script and adds up the flagged time. The last
 * test checks that a preset chosen later also reaches a car already in the scene.
 */
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Components;

public class DriftTests
{
    /// <summary>Gets up to <paramref name="kmh"/>, then runs a handbrake turn; returns seconds spent drifting and whether straight driving ever drifted.</summary>
    private static (double Drifting, bool DriftedStraight) HandbrakeTurn(int preset, float kmh, bool handbrake, float steer)
    {
        using var scene = new CarScene();
        VehicleSceneManager.For(scene.Engine).SelectBehaviourPreset(preset);
        var car = scene.Player(0);
        var pedals = car.Object.AddComponent(new FixedControls { Input = new DriveInput(1f, 0f, 0f) });
        bool straight = false;
        // The flag is sampled before the speed test, so the frame that reaches kmh is counted too.
        // The run-up gives up after 30 s.
        scene.RunUntil(() => { straight |= car.IsDrifting; return car.CurrentSpeedKmh >= kmh; }, 30);
        double drifting = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            float t = i / 60f;
            // Frames 0 to 35 (t below 0.6 s) steer fully with the throttle closed and the
            // handbrake as asked; the remaining 204 frames use 0.6 throttle and half the steering.
            pedals.Input = t < 0.6f ? new DriveInput(0f, 0f, steer, handbrake) : new DriveInput(0.6f, 0f, steer * 0.5f);
            scene.Engine.Step(CarScene.Frame);
            if (car.IsDrifting) drifting += CarScene.Frame;
        }
        return (drifting, straight);
    }

    [Theory]
    [InlineData(BehaviourPreset.Drift, 1f)]
    [InlineData(BehaviourPreset.Drift, -1f)]
    [InlineData(BehaviourPreset.Standard, 0.5f)]
    [InlineData(BehaviourPreset.Standard, 0.3f)]
    public void The_handbrake_with_steering_at_speed_sets_the_drifting_flag_and_straight_driving_never_does(int preset, float steer)
    {
        var (drifting, straight) = HandbrakeTurn(preset, 90f, handbrake: true, steer);
        Assert.False(straight);
        Assert.True(drifting > 0.2, $"drifted {drifting:0.00} s");
    }

    [Fact]
    public void Steering_without_the_handbrake_at_low_speed_does_not_drift()
    {
        var (drifting, _) = HandbrakeTurn(BehaviourPreset.Standard, 40f, handbrake: false, 0.6f);
        // Exact equality works because drifting stays 0 unless a flagged frame adds to it.
        Assert.Equal(0, drifting);
    }

    [Fact]
    public void The_drift_preset_holds_a_drift_longer_than_the_standard_one()
    {
        var drift = HandbrakeTurn(BehaviourPreset.Drift, 90f, true, 1f).Drifting;
        var standard = HandbrakeTurn(BehaviourPreset.Standard, 90f, true, 1f).Drifting;
        // A standard drift of 1.0 s requires more than 1.4 s here; the added 0.1 s keeps the test
        // meaningful when the standard drift is near zero.
        Assert.True(drift > standard * 1.3 + 0.1, $"drift preset {drift:0.00} s, standard {standard:0.00} s");
    }

    [Fact]
    public void Selecting_a_preset_applies_to_cars_already_driving()
    {
        using var scene = new CarScene();
        var car = scene.Player(0);
        scene.Run(0.2);
        VehicleSceneManager.For(scene.Engine).SelectBehaviourPreset(BehaviourPreset.Drift);
        Assert.Equal(BehaviourPreset.Drift, car.Dynamics!.PresetIndex);
    }
}
