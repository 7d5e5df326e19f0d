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
/// counted on that device.
/// </summary>
public sealed class RoomRaceCar : Component
{
    readonly ContactFilter contacts = new();
    readonly HashSet<Collider> passed = new(32);
    Player_Car? car;
    NetworkSync? sync;
    bool reported;

    /// <summary>Checkpoints this car has passed.</summary>
    public int Checkpoints => car?.M_CP ?? passed.Count;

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
        if (tag == "LC" && !reported && Checkpoints >= Multi_Manager.CheckpointsToFinish && Multi_Manager.instance is { } manager)
        {
            reported = true;
            manager.ReportFinish();
        }
    }

    protected override void OnTriggerLeft(Collider other) => contacts.Leave(other);
}
