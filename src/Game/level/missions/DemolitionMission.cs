using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The demolition: three opponents, each wrecked by ramming it at 160 km/h or more; won at the line after 7
/// checkpoints with none left, lost at the line otherwise or when its time limit runs out first.
/// </summary>
public sealed class DemolitionMission : Mission
{
    /// <summary>Pace the computer creeps at over the second half of the lap while opponents stand, km/h.</summary>
    const float CreepKmh = 80f;
    /// <summary>Distance within which the computer chases (or lets by) an opponent at full pace, metres.</summary>
    const float ChaseReach = 400f;

    readonly List<Enemy_Car> ramCandidates = new();

    public override RaceType Kind => RaceType.DestroyCars;
    public override int Opponents => 3;
    public override bool RamWrecks => true;

    /// <summary>Seconds from "GO!" to the line for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 170, ThreeStars: 140);

    /// <summary>Game seconds from "GO!" in which the three must be wrecked and the line reached: 4:00.</summary>
    public const double TimeLimit = 240;

    public override MissionClock? Clock { get; } = new(TimeLimit);

    /// <summary>Opponents wrecked so far.</summary>
    public int Wrecked
    {
        get
        {
            int n = 0;
            foreach (var e in Opponent()) if (e.Wrecked) n++;
            return n;
        }
    }

    /// <summary>Opponents still standing.</summary>
    public int Left
    {
        get
        {
            int n = 0;
            foreach (var e in Opponent()) if (!e.Wrecked) n++;
            return n;
        }
    }

    List<Enemy_Car> Opponent()
    {
        ramCandidates.Clear();
        Level.Engine.FindAll(ramCandidates, includeHidden: true);
        return ramCandidates;
    }

    public override IEnumerable<Wait> Sequence() => destroycars();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> destroycars() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        m.OpeningBeat();
        yield return Wait.Seconds(1);
        // The briefing's big lines would print over the rivals' name tags in the fly-by: they come back at "GO!".
        m.HideNameTags(true);
        m.TitleBeat("Mission Demolition");
        yield return Wait.Seconds(2);
        m.Say("Destroy Other Cars by Hitting", 13);
        yield return Wait.Seconds(2.5);
        m.Say("them at speed of 160 Kmh or Above", -1);
        yield return Wait.Seconds(6);
    }

    protected internal override IEnumerable<Wait> Countdown() => ReadyThenGo(
        atReady: () => Level.HideNameTags(true),
        atGo: () =>
        {
            Level.SetOpponentsHeld(false);
            Level.HideNameTags(false);
        });

    /// <summary>Won only after 7 checkpoints with no opponent left standing; any other crossing loses.</summary>
    public override void LineCrossed(Player_Car car, int checkpoints)
    {
        bool enough = checkpoints >= CheckpointsPerLap;
        if (enough && !Enemy_Car.AnyRemaining(Level.Engine)) LevelState.Complete(car);
        else LevelState.Failed(car, enough ? FailReason.OpponentsLeft : FailReason.MissedCheckpoints);
    }

    public override void BuildGoal(MissionGoal goal) => goal.ShowDemolition(this);

    /// <summary>The computer rams the nearest opponent still standing, at more than the wrecking speed.</summary>
    public override void Autodrive(ComputerDriver driver)
    {
        driver.RamSpeedKmh = Enemy_Car.WreckingSpeedKmh + 40f;
        driver.RamTarget = NextRamTarget;
        driver.Obstacle = NearestWreck;
        driver.PaceCapKmh = DemolitionPace;
    }

    /// <summary>
    /// The line fails a demolition with opponents left, so over the second half of the lap the computer creeps along
    /// and lets those left come round to it; no cap (0) while one is near, to chase it or let it by.
    /// </summary>
    float DemolitionPace()
    {
        var m = Level;
        if (m.CP < CheckpointsPerLap + 1 || m.PlayerCar is not { Object.IsAlive: true } car) return 0f;
        var next = NextRamTarget();
        if (next == null) return 0f;
        // Near, ahead or behind, it is chased or let by; only one far off is waited for.
        return (next.Transform.Position - car.Position).Length() < ChaseReach ? 0f : CreepKmh;
    }

    /// <summary>The wrecked opponent nearest the player's car (hidden, but still on the road), or null.</summary>
    SceneObject? NearestWreck()
    {
        if (Level.PlayerCar is not { Object.IsAlive: true } car) return null;
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in Opponent())
        {
            if (!e.Wrecked) continue;
            float d = System.Numerics.Vector3.DistanceSquared(e.Transform.Position, car.Position);
            if (d < bestDistance) { bestDistance = d; best = e.Object; }
        }
        return best;
    }

    /// <summary>The opponent still standing nearest ahead of the player's car, or null when none is left.</summary>
    SceneObject? NextRamTarget()
    {
        if (Level.PlayerCar is not { Object.IsAlive: true } car) return null;
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in Opponent())
        {
            if (e.Wrecked || e.Object.GetComponent<Body>() is { IsKinematic: true }) continue;
            float d = System.Numerics.Vector3.DistanceSquared(e.Transform.Position, car.Position);
            if (d < bestDistance) { bestDistance = d; best = e.Object; }
        }
        return best;
    }
}
