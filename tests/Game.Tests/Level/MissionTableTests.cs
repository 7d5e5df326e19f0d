/*
 * Pins the settings Mission.Create gives a race kind, and the limits and label text behind the
 * mission checks. The first two tests build missions and look at their settings and identity; the
 * others pass a bare figure to static methods, so no engine or scene is needed. A deliberate
 * change to a setting or limit must be made in these rows as well.
 */
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;

namespace ApexDrive.Game.Tests.Level;

/// <summary>The mission kinds' table and the labels of the per-frame checks.</summary>
public class MissionTableTests
{
    [Theory]
    [InlineData(RaceType.Race, 2, 4, 3.24f, false, false)]
    [InlineData(RaceType.Bomb, 0, 4, 3.24f, true, true)]
    [InlineData(RaceType.Drift, 0, 2, 1.0f, true, false)]
    [InlineData(RaceType.Police, 0, 4, 3.24f, true, true)]
    [InlineData(RaceType.TopSpeed, 0, 4, 3.24f, true, false)]
    [InlineData(RaceType.DestroyCars, 3, 4, 3.24f, false, false)]
    [InlineData(RaceType.TimeRace, 0, 4, 3.24f, true, false)]
    public void Each_kind_has_its_opponents_preset_gearing_check_and_reset_rule(RaceType kind, int opponents, int preset, float finalDrive, bool checks, bool keepsSpeed)
    {
        var m = Mission.Create(kind);
        Assert.Equal(kind, m.Kind);
        Assert.Equal(opponents, m.Opponents);
        Assert.Equal(preset, m.Preset);
        Assert.Equal(finalDrive, m.FinalDrive);
        Assert.Equal(checks, m.HasFrameCheck);
        Assert.Equal(keepsSpeed, m.KeepsSpeedThroughReset);
        // These two flags have no column in the rows: they are expected from the kind itself, true
        // for Race alone and for DestroyCars alone.
        Assert.Equal(kind == RaceType.Race, m.OpponentsFinish);
        Assert.Equal(kind == RaceType.DestroyCars, m.RamWrecks);
    }

    [Fact]
    public void Every_kind_makes_its_own_mission_object_with_fresh_state()
    {
        // The kinds come from the enum, so a newly added one is covered here without an edit and
        // fails until Create handles it.
        foreach (var kind in Enum.GetValues<RaceType>())
        {
            var a = Mission.Create(kind);
            Assert.Equal(kind, a.Kind);
            Assert.NotSame(a, Mission.Create(kind));
        }
        Assert.Equal(120f, ((QualifyingMission)Mission.Create(RaceType.TimeRace)).totaltime);
    }

    /// <summary>Each check's exact line, on the figure the check reads.</summary>
    [Theory]
    [InlineData("bomb", 60f, false)]
    [InlineData("bomb", 59.999f, true)]
    [InlineData("top speed", 320f, true)]
    [InlineData("top speed", 319.99f, false)] // shown as 320 on the label
    [InlineData("police", 5f, false)]
    [InlineData("police", 4.999f, true)]
    public void Each_check_is_decided_at_its_exact_line(string check, float figure, bool decided)
    {
        bool result = check switch
        {
            "bomb" => SpeedBombMission.GoesOff(figure),
            "top speed" => TopSpeedMission.Reached(figure),
            _ => PoliceMission.Caught(figure),
        };
        Assert.Equal(decided, result);
    }

    /// <summary>
    /// Halves go to the even number: 319.5 lies between 319 and 320 and shows 320, while 318.5
    /// shows 318, where rounding up would give 319.
    /// </summary>
    [Theory]
    [InlineData(319.5f, "Top Speed = 320 / 320")]
    [InlineData(318.5f, "Top Speed = 320 / 318")]
    [InlineData(318.49f, "Top Speed = 320 / 318")]
    [InlineData(0f, "Top Speed = 320 / 0")]
    [InlineData(320.2f, "Top Speed = 320 / 320")]
    public void The_top_speed_label_rounds_halves_to_even(float kmh, string text)
    {
        Assert.Equal(text, TopSpeedMission.TopSpeedText(kmh));
    }
}
