using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The police escape: the computer drives the player's car through the briefing under 160 km/h while two police cars
/// set off after it; 4 s after "GO!" the check is armed, and the level is won after 120 s of it, lost the frame the
/// first police car is within 5 m. A reset to the road holds the chase while the screen fades, gives the car back its
/// speed and sets the police down behind it on the road, no nearer than they were.
/// </summary>
public sealed class PoliceMission : Mission
{
    /// <summary>Distance under which the police catch the player, metres (at exactly this distance they do not).</summary>
    public const float CaughtDistance = 5f;

    /// <summary>Seconds of the armed chase that win the escape.</summary>
    public const float EscapeSeconds = 120f;

    /// <summary>Speed limit of the computer driver during the police briefing, km/h.</summary>
    public const float PoliceBriefingSpeedKmh = 160f;

    /// <summary>Seconds from "GO!" to the arming of the police check.</summary>
    public const float ArmedAfterGo = 4f;

    /// <summary>Nearest a police car is set down behind the player's car after a reset, metres.</summary>
    public const float ResetGap = 25f;

    /// <summary>Sideways offset the second police car chases at, metres to the player's right.</summary>
    const float SecondPoliceFlank = 3.5f;

    /// <summary>Police check on; set 4 s after "GO!".</summary>
    public bool Police;

    /// <summary>Seconds counted since the police check was armed.</summary>
    public float policetimespend;

    /// <summary>Distance in metres between the player car and the first police car, last frame.</summary>
    public float policedistance;

    /// <summary>The first police car, spawned at the player's spawn point.</summary>
    SceneObject? policecar;

    /// <summary>The second police car, spawned at "E2P".</summary>
    SceneObject? secondcar;

    /// <summary>The nearest any police car came while the check was armed, metres.</summary>
    public float NearestApproach { get; private set; } = float.MaxValue;

    readonly float[] gapsAtReset = new float[2];
    readonly float[] speedsAtReset = new float[2];

    public override RaceType Kind => RaceType.Police;
    public override bool HasFrameCheck => true;
    public override bool KeepsSpeedThroughReset => true;

    /// <summary>The nearest approach of the police in metres (the farther the better), for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Metres, LowerIsBetter: false, TwoStars: 10, ThreeStars: 20);

    /// <summary>The first police car of the chase, once spawned.</summary>
    public SceneObject? PoliceCar => policecar is { IsAlive: true } p ? p : null;

    /// <summary>The seconds of the escape still to go.</summary>
    public float TimeLeft => MathF.Max(0f, EscapeSeconds - policetimespend);

    /// <summary>The distance from the player's car to the nearest police car in metres, or null before they are out.</summary>
    public float? NearestPolice
    {
        get
        {
            if (Level.PlayerCar is not { Object.IsAlive: true } player) return null;
            float? best = null;
            foreach (var p in Cars())
                if (p != null) best = MathF.Min(best ?? float.MaxValue, Vector3.Distance(player.Position, p.Transform.Position));
            return best;
        }
    }

    readonly SceneObject?[] cars = new SceneObject?[2];

    SceneObject?[] Cars()
    {
        cars[0] = policecar is { IsAlive: true } a ? a : null;
        cars[1] = secondcar is { IsAlive: true } b ? b : null;
        return cars;
    }

    public override IEnumerable<Wait> Sequence() => Policee();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> Policee() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        m.OpeningBeat();
        m.StartSequence(Policecarchase());
        if (m.AddBriefingDriver() is { } driver)
        {
            driver.LimitSpeed = true;
            driver.MaxSpeedKmh = PoliceBriefingSpeedKmh;
        }
        yield return Wait.Seconds(1);
        m.TitleBeat("Mission Escape");
        yield return Wait.Seconds(2);
        m.Say("Make the Distace as far as Possible From Police", 11);
        yield return Wait.Seconds(3);
    }

    protected internal override IEnumerable<Wait> Countdown()
    {
        var m = Level;
        m.Say("Ready", 2);
        yield return Wait.Seconds(7);
        m.Show(0, true);
        m.HandOverToPlayer();
        m.MissionStartSignal();
        m.StartSequence(ArmTheChase());
        yield return Wait.Seconds(0.5);
        m.RemoveGo();
    }

    /// <summary>Spawns the two police cars 2 s into the briefing: the first on the player's spawn point, the second on "E2P".</summary>
    IEnumerable<Wait> Policecarchase()
    {
        yield return Wait.Seconds(2);
        var m = Level;
        if (m.Policecar == null) yield break;
        var spawn = m.PlayerSpawnPositon!;
        policecar = m.Engine.Spawn(m.Policecar, spawn.Position, spawn.Rotation);
        var at = m.OpponentSpawn(1)!;
        secondcar = m.Engine.Spawn(m.Policecar, at.Position, at.Rotation);
        // The second car rides alongside on its own side of the grid, leaving the way behind to the first.
        if (secondcar.GetComponent<PoliceChaseDriver>() is { } flanker) flanker.Flank = SecondPoliceFlank;
    }

    /// <summary>Arms the check 4 s after "GO!" (17 s into a briefing that was not skipped, as the police set off).</summary>
    IEnumerable<Wait> ArmTheChase()
    {
        yield return Wait.Seconds(ArmedAfterGo);
        Police = true;
    }

    /// <summary>True when the police are near enough to catch the car: within 5 m, not at 5 m.</summary>
    public static bool Caught(float metres) => metres < CaughtDistance;

    public override void FrameCheck()
    {
        if (!Police || Resetting) return;
        var m = Level;
        if (m.PlayerCar is not { Object.IsAlive: true } player || policecar is not { IsAlive: true } chaser) return;
        policedistance = Vector3.Distance(player.Position, chaser.Transform.Position);
        if (NearestPolice is { } nearest) NearestApproach = MathF.Min(NearestApproach, nearest);
        policetimespend += DeltaTime;
        if (policetimespend >= EscapeSeconds) LevelState.Complete(m);
        if (Caught(policedistance)) LevelState.Failed(m, FailReason.Caught);
    }

    public override void ResetStarted()
    {
        var player = Level.PlayerCar;
        var all = Cars();
        for (int i = 0; i < all.Length; i++)
        {
            gapsAtReset[i] = player != null && all[i] is { } p ? Vector3.Distance(player.Position, p.Transform.Position) : ResetGap;
            speedsAtReset[i] = all[i] != null ? Level_Manager.SpeedOf(all[i]!) : 0f;
        }
    }

    public override void ResetSetDown(ResetToRoad reset)
    {
        var all = Cars();
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i]?.GetComponent<DrivenCar>() is not { } car) continue;
            float gap = MathF.Max(ResetGap, gapsAtReset[i]) + i * 6f;
            var (position, rotation) = reset.PoseBehind(gap);
            car.Place(position + Axes.Up * ResetToRoad.Lift, rotation);
            if (car.CarBody is { } body) body.Velocity = car.Transform.Forward * (speedsAtReset[i] / 3.6f);
        }
    }

    public override double Figure(LapTimer? timer) => NearestApproach == float.MaxValue ? 0 : NearestApproach;

    public override void BuildGoal(MissionGoal goal) => goal.ShowPolice(this);
}
