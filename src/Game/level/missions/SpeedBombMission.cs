using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The speed bomb: a bomb is shown on the car, the computer drives it through the briefing and hands it over moving;
/// 15.5 s after "GO!" the bomb is armed and goes off the first frame the car is below 60 km/h. Won at the line after
/// 7 checkpoints. A reset to the road holds the fuse while the screen fades and gives the car back its speed.
/// </summary>
public sealed class SpeedBombMission : Mission
{
    /// <summary>Speed below which the armed bomb goes off, km/h (at exactly this speed it does not).</summary>
    public const float BombSpeedKmh = 60f;

    /// <summary>Seconds from the last beat of the briefing to the arming of the bomb.</summary>
    public const float ArmingSeconds = 15f;

    /// <summary>Game seconds after a reset's set-down during which the fuse is still held, while the car takes up its speed again.</summary>
    public const float ResetGraceSeconds = 1f;

    /// <summary>The speed the computer keeps above when it plays the speed bomb, km/h.</summary>
    const float BombAutodriveFloorKmh = 75f;

    /// <summary>Speed-bomb check armed; set by <see cref="bombbool"/>, cleared when the bomb goes off.</summary>
    public bool bomb;

    /// <summary>Game time at which the bomb arms, once the countdown's last beat has run.</summary>
    public double? ArmsAt { get; private set; }

    double heldUntil = double.NegativeInfinity;

    public override RaceType Kind => RaceType.Bomb;
    public override bool HasFrameCheck => true;
    public override bool KeepsSpeedThroughReset => true;

    /// <summary>Seconds from "GO!" to the line for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 105, ThreeStars: 90);

    /// <summary>True while the fuse is held: during a reset's fade and for a moment after the car is set down.</summary>
    public bool FuseHeld => Resetting || Level.Time.Time < heldUntil;

    public override IEnumerable<Wait> Sequence() => Bombb();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> Bombb() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        // The arming's sequence is made with the briefing: made after the start signal, it allocated mid-race.
        arming = m.PrepareSequence(bombbool());
        m.OpeningBeat();
        m.PlayerCar?.Object.FindChild(CarTemplates.BombName)?.SetActive(true);
        m.AddBriefingDriver();
        yield return Wait.Seconds(1);
        m.TitleBeat("Mission: Speed Bomb");
        yield return Wait.Seconds(2);
        m.Say("Your Car Has Speed Bomb", 7);
        yield return Wait.Seconds(2);
        m.Say("Don't Drive Slow", 8);
        yield return Wait.Seconds(2);
        m.Say("Don't Drive Below 60kmh", 9);
        yield return Wait.Seconds(3);
    }

    protected internal override IEnumerable<Wait> Countdown()
    {
        var m = Level;
        m.Say("Ready", 2);
        yield return Wait.Seconds(9);
        m.HandOverToPlayer();
        m.Show(0, true);
        yield return Wait.Seconds(0.3);
        m.MissionStartSignal();
        yield return Wait.Seconds(0.5);
        ArmsAt = m.Time.Time + ArmingSeconds;
        m.StartSequence(arming ?? m.PrepareSequence(bombbool()));
        arming = null;
        m.RemoveGo();
    }

    Sequence? arming;

    IEnumerable<Wait> bombbool()
    {
        yield return Wait.Seconds(ArmingSeconds);
        bomb = true;
        // The fuse burns once the bomb is armed.
        Level.PlayerCar?.Object.FindChild(CarTemplates.BombName)?.GetComponentInChildren<BombFuse>(includeHidden: true)?.Light();
    }

    /// <summary>True when an armed bomb goes off at this speed: below 60 km/h, not at it.</summary>
    public static bool GoesOff(float kmh) => kmh < BombSpeedKmh;

    public override void FrameCheck()
    {
        if (!bomb || FuseHeld) return;
        var m = Level;
        if (m.PlayerController is not { } car || !GoesOff(car.CurrentSpeedKmh)) return;
        if (m.Engine.FindFirst<Player_Car>() is { } player) player.blast = true;
        LevelState.Failed(m, FailReason.Bomb);
        m.Engine.Log.Info("bomb");
        bomb = false;
    }

    public override void LineCrossed(Player_Car car, int checkpoints)
    {
        if (checkpoints >= CheckpointsPerLap) LevelState.Complete(car);
    }

    public override void ResetSetDown(ResetToRoad reset) => heldUntil = Level.Time.Time + ResetGraceSeconds;

    public override void Autodrive(ComputerDriver driver) => driver.MinSpeedKmh = BombAutodriveFloorKmh;

    public override void BuildGoal(MissionGoal goal) => goal.ShowBomb(this);
}
