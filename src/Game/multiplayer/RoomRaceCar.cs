using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// A networked car's trigger rules in a multiplayer game: the car counts the checkpoints it passes itself (each once,
/// for this car alone, whoever reached it first), and this device's own car, at the line after seven of them, reports
/// the finish to the race manager. Falls and the career rules do nothing here; the car owned by the other device is
/// counted on that device. It also keeps the race's lap (1, then 2 past the line) and the checkpoints of that lap for
/// the telemetry, and marks a reset of this device's car as a teleport for the others.
/// </summary>
public sealed class RoomRaceCar : Component
{
    readonly ContactFilter contacts = new();
    readonly HashSet<Collider> passed = new(32);
    Player_Car? car;
    NetworkSync? sync;
    ResetToRoad? reset;
    int resetsSeen;
    bool lookedForReset;
    bool reported;
    int lapStart;

    /// <summary>Checkpoints this car has passed.</summary>
    public int Checkpoints => car?.M_CP ?? passed.Count;

    /// <summary>The lap of the race this car is on: 1 until it crosses the line after enough checkpoints, 2 after.</summary>
    public int Lap { get; private set; } = 1;

    /// <summary>Checkpoints passed on the current lap.</summary>
    public int LapCheckpoints => Checkpoints - lapStart;

    protected override void OnCreated()
    {
        car = GetComponent<Player_Car>();
        sync = GetComponent<NetworkSync>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (LevelState.Mode != GameType.MultiPlayer || sync is { IsOwnedHere: false }) return;
        if (!contacts.Enter(other)) return;
        var tag = other.Object.Tag;
        if (tag == "CP" && passed.Add(other) && car != null) car.M_CP++;
        if (tag == "LC" && !reported && Checkpoints >= Multi_Manager.CheckpointsToFinish)
        {
            reported = true;
            Lap++;
            lapStart = Checkpoints;
            Multi_Manager.instance?.ReportFinish();
        }
    }

    protected override void OnLateFrame()
    {
        // A reset sets this device's car down somewhere else: the next state sent tells the others to show it there at once.
        if (sync is not { IsOwnedHere: true }) return;
        if (!lookedForReset)
        {
            lookedForReset = true;
            reset = Engine.FindFirst<ResetToRoad>();
        }
        if (reset is not { IsAlive: true } || reset.Resets == resetsSeen) return;
        resetsSeen = reset.Resets;
        sync.MarkTeleported();
    }

    protected override void OnTriggerLeft(Collider other) => contacts.Leave(other);
}
