using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The game's rules on a computer-driven opponent: its laps at the line, the race lost when it finishes first, the
/// brake zones' speed limits, and in the demolition mission the wreck when the player rams it at 160 km/h or more.
/// </summary>
public sealed class Enemy_Car : Component, ILapCount
{
    /// <summary>The player's speed from which a ram wrecks an opponent, in km/h.</summary>
    public const float WreckingSpeedKmh = 160f;

    Level_Manager? manager;
    public int lap = 1;

    /// <summary>True once the player has wrecked this opponent: it no longer counts as remaining in the demolition mission.</summary>
    public bool Wrecked { get; private set; }

    readonly ContactFilter contacts = new();
    readonly List<MeshRenderer> Renderers = new(16);
    readonly List<TextLabel3D> Labels = new(4);

    public int GetLapCount() => lap;

    /// <summary>Whether any opponent that has not been wrecked is left in the scene.</summary>
    public static bool AnyRemaining(Engine engine)
    {
        foreach (var e in engine.FindAll<Enemy_Car>(includeHidden: true)) if (!e.Wrecked) return true;
        return false;
    }

    // The slow motion of this opponent's wreck, made with the level: made at the wreck, it allocated mid-race.
    Sequence? slowMotion;

    protected override void OnFirstRun()
    {
        manager = Engine.FindFirst<Level_Manager>();
        slowMotion = PrepareSequence(Slowmot());
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!contacts.Enter(other)) return;

        if (other.Object.Tag == TrackTags.Line)
        {
            if (lap < 2 || manager is not { Mission.OpponentsFinish: true }) lap++;
            else if (manager != null && !manager.PlayerCarWins)
            {
                LevelState.Failed(this, FailReason.Beaten);
                Engine.Destroy(other.Object);
            }
        }
        if (other.Object.GetComponent<AI_BrakeZone>() is { } zone && Object.GetComponent<SampleCarController>() is { } controller)
            controller.TopSpeed = zone.Speed;
    }

    protected override void OnTriggerLeft(Collider other) => contacts.Leave(other);

    protected override void OnCollided(Collision collision)
    {
        if (manager is not { Mission.RamWrecks: true } || manager.PlayerCar == null) return;
        if (Level_Manager.SpeedOf(manager.PlayerCar.Object) < WreckingSpeedKmh) return;
        if (collision.Other.GetComponentInParent<Player_Car>() == null) return;

        Wreck();
    }

    /// <summary>Wrecks this opponent: it is hidden, stops driving, goes up in the wreck effects with a moment of slow motion, and no longer counts as remaining.</summary>
    public void Wreck()
    {
        if (Wrecked) return;
        Object.GetComponentsInChildren(Renderers, includeHidden: false);
        foreach (var r in Renderers) r.Enabled = false;
        // Its name goes with it: a label floating over nothing would give the hidden wreck away.
        Object.GetComponentsInChildren(Labels, includeHidden: false);
        foreach (var label in Labels) label.Enabled = false;
        Renderers.Clear();
        Labels.Clear();
        Wrecked = true;
        StartSequence(slowMotion ?? PrepareSequence(Slowmot()));
        slowMotion = null;
        if (manager?.Wrecks?.TryPlayAt(Object) != true) Blastparts.SpawnAt(Object, manager?.Blastparts ?? []);
        if (Object.GetComponent<WaypointAiDriver>() is { } driver) driver.Driving = false;
    }

    public IEnumerable<Wait> Slowmot()
    {
        Time.Scale = 0.2;
        yield return Wait.Seconds(0.6);
        Time.Scale = 1;
    }
}
