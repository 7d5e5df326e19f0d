/*
 * Feeds hand-made input to a CarSounds component and checks pitch, volume and play counts of its
 * sources. Make builds the engine with the component, At describes a driving state, and Drive
 * holds that state for a stretch of time, so a test is a chain of drives with readings between
 * them. Contacts do not belong to the input; they are reported through Hit.
 */
using ApexDrive.Game.Effects;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Tests.Effects;

/// <summary>A car's sounds as its engine speed, throttle, gear, tyres and contacts change (no car: the input is set by hand).</summary>
public class CarSoundsTests
{
    /// <summary>
    /// One step is run before the pair is handed over, so a test may call Hit or read the sources
    /// straight away. The caller disposes the engine.
    /// </summary>
    static (Engine, CarSounds) Make()
    {
        var e = new Engine(new EngineOptions { ThrowOnError = true });
        var s = e.CreateObject("Car").AddComponent(new CarSounds());
        e.Step(1.0 / 60);
        return (e, s);
    }

    /// <summary>
    /// The input is written again before each step. Half a second makes about 30 steps, and a time
    /// of 0 makes none.
    /// </summary>
    static void Drive(Engine e, CarSounds s, CarSoundInput input, double seconds)
    {
        for (double t = 0; t < seconds; t += 1.0 / 60) { s.Input = input; e.Step(1.0 / 60); }
    }

    /// <summary>
    /// The defaults describe a calm drive, so each test names only what it changes. With idle at
    /// 900 and redline at 7500, 4000 rpm lies a little under halfway through the range.
    /// </summary>
    static CarSoundInput At(float rpm, float throttle = 0.5f, int gear = 2, bool drifting = false, float slip = 0, float kmh = 60) =>
        new() { Rpm = rpm, IdleRpm = 900, RedlineRpm = 7500, Throttle = throttle, Gear = gear, Drifting = drifting, Slip = slip, SpeedKmh = kmh };

    [Fact]
    public void The_engine_rises_in_pitch_with_its_speed_and_moves_from_the_low_loop_to_the_high()
    {
        var (e, s) = Make();
        using var _ = e;
        // The high loop may be silent at 1000 rpm. Starting from -1 lets a volume of 0 pass the
        // strict comparison in the first round.
        float lastLow = 0, lastHigh = 0, lastHighVolume = -1;
        foreach (var rpm in new[] { 1000f, 2500f, 4000f, 5500f, 7000f })
        {
            Drive(e, s, At(rpm), 0.5);
            var low = s.EngineLowSource!;
            var high = s.EngineHighSource!;
            Assert.True(low.IsPlaying && high.IsPlaying);
            Assert.True(low.Pitch > lastLow && high.Pitch > lastHigh, $"pitch at {rpm} rpm");
            Assert.True(high.Volume > lastHighVolume, $"high loop volume at {rpm} rpm");
            (lastLow, lastHigh, lastHighVolume) = (low.Pitch, high.Pitch, high.Volume);
        }
        // Still at 7000 rpm from the last round, the low loop must have nearly given way to the
        // high one.
        Assert.InRange(s.EngineLowSource!.Volume, 0f, 0.2f);
    }

    [Fact]
    public void Throttle_makes_the_engine_louder_at_the_same_speed()
    {
        var (e, s) = Make();
        using var _ = e;
        Drive(e, s, At(4000, throttle: 0), 0.5);
        // Both loops are added up, so the check does not depend on how the sound is shared between
        // them at 4000 rpm.
        float off = s.EngineLowSource!.Volume + s.EngineHighSource!.Volume;
        Drive(e, s, At(4000, throttle: 1), 0.5);
        float on = s.EngineLowSource.Volume + s.EngineHighSource.Volume;
        Assert.True(on > off * 1.8f, $"{on} vs {off}");
    }

    [Fact]
    public void The_tyres_squeal_while_the_car_drifts_and_fall_silent_after()
    {
        var (e, s) = Make();
        using var _ = e;
        Drive(e, s, At(5000), 0.5);
        Assert.False(s.SquealSource!.IsPlaying);
        Drive(e, s, At(5000, drifting: true), 0.5);
        Assert.True(s.SquealSource.IsPlaying);
        Assert.True(s.SquealSource.Volume > 0.3f);
        // The squeal gets 1.5 s to die away, and the source must then have stopped, not just be
        // quiet.
        Drive(e, s, At(5000), 1.5);
        Assert.False(s.SquealSource.IsPlaying);
        // Sliding without the drift flag squeals too; standing still never does.
        Drive(e, s, At(5000, slip: 0.5f), 0.5);
        Assert.True(s.SquealSource.IsPlaying);
        // The drift flag is still set here, so the low speed of 5 km/h alone has to silence the
        // tyres.
        Drive(e, s, At(900, drifting: true, kmh: 5), 1.5);
        Assert.False(s.SquealSource.IsPlaying);
    }

    [Fact]
    public void A_gear_change_clunks_and_impacts_thump_by_their_strength()
    {
        var (e, s) = Make();
        using var _ = e;
        Drive(e, s, At(6500, gear: 2), 0.2);
        // Counted after a drive in second gear, so a change into that gear at the start is left
        // out and the step from 2 to 3 adds exactly one.
        int shifts = s.ShiftSource!.PlayCount;
        Drive(e, s, At(4500, gear: 3), 0.2);
        Assert.Equal(shifts + 1, s.ShiftSource.PlayCount);

        // A strength of 1 is too weak for a thump. Hit acts at once, so source and volume are read
        // without a step in between.
        s.Hit(1f, rail: false);
        Assert.False(s.ImpactSource!.IsPlaying);
        s.Hit(5f, rail: false);
        float soft = s.ImpactSource.Volume;
        // A second passes so that the soft thump does not run into the hard one.
        Drive(e, s, At(4500, gear: 3), 1);
        s.Hit(20f, rail: false);
        Assert.True(s.ImpactSource.IsPlaying);
        Assert.True(s.ImpactSource.Volume > soft * 2, $"{s.ImpactSource.Volume} vs {soft}");
    }

    [Fact]
    public void A_rail_contact_grinds_while_the_car_keeps_touching_it()
    {
        var (e, s) = Make();
        using var _ = e;
        s.Hit(3f, rail: true);
        Drive(e, s, At(4000, kmh: 90), 0.1);
        Assert.True(s.ScrapeSource!.IsPlaying);
        // The contacts come 0.2 s apart, and the grinding must bridge those gaps. Once they stop,
        // the 1.5 s below are enough to end it.
        for (int i = 0; i < 5; i++) { s.Hit(1f, rail: true); Drive(e, s, At(4000, kmh: 90), 0.2); }
        Assert.True(s.ScrapeSource.IsPlaying);
        Drive(e, s, At(4000, kmh: 90), 1.5);
        Assert.False(s.ScrapeSource.IsPlaying);
    }
}
