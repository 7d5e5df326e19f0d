using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The demolition: three opponents, each wrecked by ramming it at 160 km/h or more; won at the line after 7
/// checkpoints with none left, lost at the line otherwise.
/// </summary>
public sealed partial class Level_Manager
{
    IEnumerable<Wait> destroycars()
    {
        OpeningBeat();
        yield return Wait.Seconds(1);
        TitleBeat("Mission Demolition");
        yield return Wait.Seconds(2);
        Say("Destroy Other Cars by Hitting", 13);
        yield return Wait.Seconds(2.5);
        Say("them at speed of 160 Kmh or Above", -1);
        yield return Wait.Seconds(6);
        Say("Ready", 2);
        Show(0, true);
        yield return Wait.Seconds(1);
        MissionStartSignal();
        SetOpponentsHeld(false);
        yield return Wait.Seconds(0.5);
        RemoveGo();
    }

    /// <summary>The computer rams the nearest opponent still standing, at more than the wrecking speed.</summary>
    static void DemolitionAutodrive(Level_Manager level, ComputerDriver driver)
    {
        driver.RamSpeedKmh = Enemy_Car.WreckingSpeedKmh + 40f;
        driver.RamTarget = level.NextRamTarget;
        driver.Obstacle = level.NearestWreck;
        driver.PaceCapKmh = level.DemolitionPace;
    }

    /// <summary>Pace the computer creeps at over the second half of the lap while opponents stand, km/h.</summary>
    const float CreepKmh = 80f;

    /// <summary>
    /// The line fails a demolition with opponents left, so over the second half of the lap the computer creeps along
    /// and lets those left come round and up behind it; no cap (0) once one is coming up close behind.
    /// </summary>
    float DemolitionPace()
    {
        if (CP < Mission.CheckpointsPerLap + 1 || PlayerCar is not { Object.IsAlive: true } car) return 0f;
        var next = NextRamTarget();
        if (next == null) return 0f;
        var to = next.Transform.Position - car.Position;
        bool comingUp = System.Numerics.Vector3.Dot(to, car.Forward) < 0f && to.Length() < 300f;
        return comingUp ? 0f : CreepKmh;
    }

    /// <summary>The wrecked opponent nearest the player's car (hidden, but still on the road), or null.</summary>
    SceneObject? NearestWreck()
    {
        if (PlayerCar is not { Object.IsAlive: true } car) return null;
        ramCandidates.Clear();
        Engine.FindAll(ramCandidates, includeHidden: true);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in ramCandidates)
        {
            if (!e.Wrecked) continue;
            float d = System.Numerics.Vector3.DistanceSquared(e.Transform.Position, car.Position);
            if (d < bestDistance) { bestDistance = d; best = e.Object; }
        }
        return best;
    }

    readonly List<Enemy_Car> ramCandidates = new();

    /// <summary>The opponent still standing nearest ahead of the player's car, or null when none is left.</summary>
    SceneObject? NextRamTarget()
    {
        if (PlayerCar is not { Object.IsAlive: true } car) return null;
        ramCandidates.Clear();
        Engine.FindAll(ramCandidates, includeHidden: true);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var e in ramCandidates)
        {
            if (e.Wrecked || e.Object.GetComponent<Body>() is { IsKinematic: true }) continue;
            float d = System.Numerics.Vector3.DistanceSquared(e.Transform.Position, car.Position);
            if (d < bestDistance) { bestDistance = d; best = e.Object; }
        }
        return best;
    }
}
