using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The police escape: the computer drives the player's car through the briefing under 160 km/h while two police cars
/// set off after it; 4 s after "GO!" the check is armed, and the level is won after 120 s of it, lost the frame the
/// first police car is within 5 m.
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>Distance under which the police catch the player, metres (at exactly this distance they do not).</summary>
    public const float CaughtDistance = 5f;

    /// <summary>Seconds of the armed chase that win the escape.</summary>
    public const float EscapeSeconds = 120f;

    /// <summary>Sideways offset the second police car chases at, metres to the player's right.</summary>
    const float SecondPoliceFlank = 3.5f;

    /// <summary>Speed limit of the computer driver during the police briefing, km/h.</summary>
    public const float PoliceBriefingSpeedKmh = 160f;

    IEnumerable<Wait> Policee()
    {
        OpeningBeat();
        StartSequence(Policecarchase());
        if (AddBriefingDriver() is { } driver)
        {
            driver.LimitSpeed = true;
            driver.MaxSpeedKmh = PoliceBriefingSpeedKmh;
        }
        yield return Wait.Seconds(1);
        TitleBeat("Mission Escape");
        yield return Wait.Seconds(2);
        Say("Make the Distace as far as Possible From Police", 11);
        yield return Wait.Seconds(3);
        Say("Ready", 2);
        yield return Wait.Seconds(7);
        Show(0, true);
        HandOverToPlayer();
        MissionStartSignal();
        yield return Wait.Seconds(0.5);
        RemoveGo();
    }

    IEnumerable<Wait> Policecarchase()
    {
        yield return Wait.Seconds(2);
        if (Policecar != null)
        {
            var spawn = PlayerSpawnPositon!;
            policecar = Engine.Spawn(Policecar, spawn.Position, spawn.Rotation);
            var at = EnemyCarPositions[1]!;
            var second = Engine.Spawn(Policecar, at.Position, at.Rotation);
            // The second car rides alongside on its own side of the grid, leaving the way behind to the first.
            if (second.GetComponent<PoliceChaseDriver>() is { } flanker) flanker.Flank = SecondPoliceFlank;
        }
        yield return Wait.Seconds(15);
        Police = true;
    }

    void PoliceCheck()
    {
        if (!Police) return;
        if (PlayerCar is not { Object.IsAlive: true } player || policecar is not { IsAlive: true } chaser) return;
        policedistance = Vector3.Distance(player.Position, chaser.Transform.Position);
        policetimespend += Time.DeltaTime;
        if (policetimespend >= EscapeSeconds) LevelState.Complete(this);
        if (policedistance < CaughtDistance) LevelState.Failed(this, FailReason.Caught);
    }
}
