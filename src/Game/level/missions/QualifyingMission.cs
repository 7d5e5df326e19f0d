using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>
/// The qualifying lap: one lap of 7 checkpoints or more to the line inside the time limit, 120 s of game time unless the
/// scene sets another (a pause, which slows game time, slows the clock with it).
/// </summary>
public sealed class QualifyingMission : Mission
{
    static readonly string?[] TimeTexts = new string?[1000];

    /// <summary>Qualifying time check on; set at the start signal.</summary>
    public bool tim;

    /// <summary>Time left in seconds of game time.</summary>
    public float totaltime = 120f;

    int timeShown = int.MinValue;

    public override RaceType Kind => RaceType.TimeRace;
    public override bool HasFrameCheck => true;

    /// <summary>Lap time in seconds for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 112, ThreeStars: 106);

    public override IEnumerable<Wait> Sequence() => timee();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> timee() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        m.OpeningBeat();
        Labels.Fill(TimeTexts, "");
        m.Show(4, false);
        yield return Wait.Seconds(1);
        m.Say("Mission Qualifying", -1);
        yield return Wait.Seconds(2);
        m.Say("Complete the Track Within Given Time ", 14);
        yield return Wait.Seconds(3);
    }

    protected internal override IEnumerable<Wait> Countdown() => ReadyThenGo(atGo: () =>
    {
        Level.timeimage?.SetActive(true);
        tim = true;
    });

    public override void FrameCheck()
    {
        if (!tim) return;
        var m = Level;
        totaltime -= DeltaTime;
        int shown = TopSpeedMission.Shown(totaltime);
        if (shown != timeShown && m.timetxt != null)
        {
            timeShown = shown;
            m.timetxt.Text = Labels.Cached(TimeTexts, "", shown);
        }
        if (totaltime <= 0)
        {
            m.Engine.Log.Info("time");
            LevelState.Failed(m, FailReason.TimeUp);
        }
    }

    public override void LineCrossed(Player_Car car, int checkpoints)
    {
        if (checkpoints >= CheckpointsPerLap) LevelState.Complete(car);
    }
}
