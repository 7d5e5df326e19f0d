using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The top speed: won the frame the car's real speed reaches 320 km/h (not the rounded figure on the label), lost when
/// its time limit runs out first; the label shows the speed rounded half to even.
/// </summary>
public sealed class TopSpeedMission : Mission
{
    /// <summary>Speed that wins the top-speed mission, km/h.</summary>
    public const float TopSpeedTarget = 320f;

    const string TopSpeedPrefix = "Top Speed = 320 / ";
    static readonly string?[] TopSpeedTexts = new string?[600];

    /// <summary>Top-speed check on; set at the opening beat.</summary>
    public bool ReachatTopSpeed;

    int topSpeedShown = int.MinValue;

    public override RaceType Kind => RaceType.TopSpeed;
    public override bool HasFrameCheck => true;

    /// <summary>Seconds from "GO!" to 320 km/h for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 40, ThreeStars: 34);

    /// <summary>Game seconds from "GO!" in which 320 km/h must be reached: 2:00.</summary>
    public const double TimeLimit = 120;

    public override MissionClock? Clock { get; } = new(TimeLimit);

    /// <summary>The whole number a speed or a time is shown as: rounded to the nearest, a value halfway to the even one.</summary>
    public static int Shown(float value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>The top-speed label's text for a speed.</summary>
    public static string TopSpeedText(float kmh) => Labels.Cached(TopSpeedTexts, TopSpeedPrefix, Shown(kmh));

    public override IEnumerable<Wait> Sequence() => Reachattopspeed();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> Reachattopspeed() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        m.OpeningBeat();
        Labels.Fill(TopSpeedTexts, TopSpeedPrefix);
        ReachatTopSpeed = true;
        m.drifttxt?.Object.SetActive(true);
        yield return Wait.Seconds(1);
        m.TitleBeat("Mission Top Speed");
        yield return Wait.Seconds(2);
        m.Say("Reach at the top speed of 320kmh", 12);
        yield return Wait.Seconds(4);
    }

    protected internal override IEnumerable<Wait> Countdown() => ReadyThenGo();

    /// <summary>True when the car's real speed (not the rounded figure on the label) reaches 320 km/h.</summary>
    public static bool Reached(float kmh) => kmh >= TopSpeedTarget;

    public override void FrameCheck()
    {
        if (!ReachatTopSpeed) return;
        var m = Level;
        m.LevelCompletePoint?.SetActive(false);
        float speed = m.PlayerController?.CurrentSpeedKmh ?? 0f;
        int shown = Shown(speed);
        if (shown != topSpeedShown && m.drifttxt != null)
        {
            topSpeedShown = shown;
            m.drifttxt.Text = TopSpeedText(speed);
        }
        if (Reached(speed)) LevelState.Complete(m);
    }

    public override void Autodrive(ComputerDriver driver) => driver.FlatOut = true;
}
