using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Game.Level;

/// <summary>
/// The drift: long gearing and the drift preset; the level counts the frames in which the car is drifting and is won
/// at 4000, lost when its time limit runs out first. The counter counts frames, not seconds: the window runs at its default cap of 60 frames a second and a
/// headless frame is 1/60 s, so the total asks for a little over a minute of drifting.
/// </summary>
public sealed class DriftMission : Mission
{
    /// <summary>Frames of drifting that win the drift mission.</summary>
    public const int DriftTarget = 4000;

    /// <summary>Final drive ratio of the player's car in the drift mission.</summary>
    public const float DriftFinalDrive = 1.0f;

    const string DriftPrefix = "Total Drift =4000 / ";
    static readonly string?[] DriftTexts = new string?[DriftTarget + 1];

    /// <summary>Drift check on; set at the opening beat.</summary>
    public bool drift;

    /// <summary>Frames of drifting counted so far.</summary>
    public int driftvalue;

    int driftShown = -1;

    public override RaceType Kind => RaceType.Drift;
    public override int Preset => BehaviourPreset.Drift;
    public override float FinalDrive => DriftFinalDrive;
    public override bool HasFrameCheck => true;

    /// <summary>Seconds from "GO!" to the 4000th frame of drifting, for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 220, ThreeStars: 190);

    /// <summary>Game seconds from "GO!" in which the 4000 frames must be drifted: 6:00, past the computer driver's slowest.</summary>
    public const double TimeLimit = 360;

    public override MissionClock? Clock { get; } = new(TimeLimit);

    public override IEnumerable<Wait> Sequence() => Driftt();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> Driftt() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        m.OpeningBeat();
        Labels.Fill(DriftTexts, DriftPrefix);
        drift = true;
        m.drifttxt?.Object.SetActive(true);
        yield return Wait.Seconds(1);
        m.TitleBeat("Mission Drift");
        yield return Wait.Seconds(2);
        m.Say("Drift at Least 4000m", 10);
        yield return Wait.Seconds(3);
    }

    protected internal override IEnumerable<Wait> Countdown() => ReadyThenGo();

    public override void FrameCheck()
    {
        if (!drift) return;
        var m = Level;
        if (driftShown != driftvalue && m.drifttxt != null)
        {
            driftShown = driftvalue;
            m.drifttxt.Text = Labels.Cached(DriftTexts, DriftPrefix, driftvalue);
        }
        m.LevelCompletePoint?.SetActive(false);
        if (m.PlayerController is { IsDrifting: true }) driftvalue++;
        if (driftvalue >= DriftTarget) LevelState.Complete(m);
    }

    public override void Autodrive(ComputerDriver driver) => driver.Drift = true;
}
