using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;

namespace ApexDrive.Game.Tests.Level;

/// <summary>The mission kinds' table and the labels of the per-frame checks.</summary>
public class MissionTableTests
{
    [Theory]
    [InlineData(RaceType.Race, 2, 4, 3.24f, LineRule.Laps, false)]
    [InlineData(RaceType.Bomb, 0, 4, 3.24f, LineRule.Checkpoints, true)]
    [InlineData(RaceType.Drift, 0, 2, 1.0f, LineRule.None, true)]
    [InlineData(RaceType.Police, 0, 4, 3.24f, LineRule.None, true)]
    [InlineData(RaceType.TopSpeed, 0, 4, 3.24f, LineRule.None, true)]
    [InlineData(RaceType.DestroyCars, 3, 4, 3.24f, LineRule.Demolition, false)]
    [InlineData(RaceType.TimeRace, 0, 4, 3.24f, LineRule.Checkpoints, true)]
    public void Each_kind_has_its_opponents_preset_gearing_line_and_check(RaceType kind, int opponents, int preset, float finalDrive, LineRule line, bool checks)
    {
        var m = Level_Manager.MissionOf(kind);
        Assert.Equal(kind, m.Kind);
        Assert.Equal(opponents, m.Opponents);
        Assert.Equal(preset, m.Preset);
        Assert.Equal(finalDrive, m.FinalDrive);
        Assert.Equal(line, m.Line);
        Assert.Equal(checks, m.FrameCheck != null);
        Assert.Equal(kind == RaceType.Race, m.OpponentsFinish);
        Assert.Equal(kind == RaceType.DestroyCars, m.RamWrecks);
    }

    [Fact]
    public void The_table_holds_every_kind_in_kind_order()
    {
        Assert.Equal(Enum.GetValues<RaceType>(), Level_Manager.Missions.Select(m => m.Kind));
    }

    [Theory]
    [InlineData(319.5f, "Top Speed = 320 / 320")]
    [InlineData(318.5f, "Top Speed = 320 / 318")]
    [InlineData(318.49f, "Top Speed = 320 / 318")]
    [InlineData(0f, "Top Speed = 320 / 0")]
    [InlineData(320.2f, "Top Speed = 320 / 320")]
    public void The_top_speed_label_rounds_halves_to_even(float kmh, string text)
    {
        Assert.Equal(text, Level_Manager.TopSpeedText(kmh));
    }
}
