using System.Numerics;

namespace ApexDrive.Rooms;

/// <summary>
/// A networked object: a template by resource path ("MPCars/…"), created on every device of the room and owned by
/// the player who spawned it. Only the owner moves it (sends its state) and destroys it.
/// </summary>
public sealed class RoomObject
{
    internal RoomObject(int id, int ownerActor, string resourcePath, Vector3 position, Quaternion rotation, bool isOwnedHere)
    {
        Id = id;
        OwnerActor = ownerActor;
        ResourcePath = resourcePath;
        Position = position;
        Rotation = rotation;
        IsOwnedHere = isOwnedHere;
    }

    /// <summary>The object's id, the same on every device of the room.</summary>
    public int Id { get; }

    /// <summary>Actor number of the owner.</summary>
    public int OwnerActor { get; }

    /// <summary>The template's resource path.</summary>
    public string ResourcePath { get; }

    /// <summary>Where it was spawned.</summary>
    public Vector3 Position { get; }

    /// <summary>How it was turned when spawned.</summary>
    public Quaternion Rotation { get; }

    /// <summary>This device owns the object.</summary>
    public bool IsOwnedHere { get; }

    /// <summary>The object was destroyed (by its owner, or because the owner left).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The newest state received for it (for objects owned elsewhere).</summary>
    public ObjectState LatestState { get; internal set; }

    /// <summary>States received for it so far.</summary>
    public long StatesReceived { get; internal set; }

    /// <summary>The game's own handle on the object (its scene object, say); the room service never reads it.</summary>
    public object? Tag { get; set; }

    public override string ToString() => $"object {Id} \"{ResourcePath}\" of actor {OwnerActor}";
}
