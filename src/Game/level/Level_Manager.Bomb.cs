using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The speed bomb: a bomb is shown on the car, the computer drives it through the briefing and hands it over moving;
/// 15.5 s after "GO!" the bomb is armed and goes off the first frame the car is below 60 km/h. Won at the line after
/// 7 checkpoints.
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>Speed below which the armed bomb goes off, km/h (at exactly this speed it does not).</summary>
    public const float BombSpeedKmh = 60f;

    /// <summary>The speed the computer keeps above when it plays the speed bomb, km/h.</summary>
    const float BombAutodriveFloorKmh = 75f;

    IEnumerable<Wait> Bombb()
    {
        OpeningBeat();
        PlayerCar?.Object.FindChild(CarTemplates.BombName)?.SetActive(true);
        AddBriefingDriver();
        yield return Wait.Seconds(1);
        TitleBeat("Mission: Speed Bomb");
        yield return Wait.Seconds(2);
        Say("Your Car Has Speed Bomb", 7);
        yield return Wait.Seconds(2);
        Say("Don't Drive Slow", 8);
        yield return Wait.Seconds(2);
        Say("Don't Drive Below 60kmh", 9);
        yield return Wait.Seconds(3);
        Say("Ready", 2);
        yield return Wait.Seconds(9);
        HandOverToPlayer();
        Show(0, true);
        yield return Wait.Seconds(0.3);
        MissionStartSignal();
        yield return Wait.Seconds(0.5);
        StartSequence(bombbool());
        RemoveGo();
    }

    IEnumerable<Wait> bombbool()
    {
        yield return Wait.Seconds(15);
        bomb = true;
        // The fuse burns once the bomb is armed.
        PlayerCar?.Object.FindChild(CarTemplates.BombName)?.GetComponentInChildren<BombFuse>(includeHidden: true)?.Light();
    }

    void BombCheck()
    {
        if (!bomb) return;
        if (PlayerController is not { } car || car.CurrentSpeedKmh >= BombSpeedKmh) return;
        if (Engine.FindFirst<Player_Car>() is { } player) player.blast = true;
        LevelState.Failed(this, FailReason.Bomb);
        Engine.Log.Info("bomb");
        bomb = false;
    }

    static void BombAutodrive(Level_Manager level, ComputerDriver driver) => driver.MinSpeedKmh = BombAutodriveFloorKmh;
}
