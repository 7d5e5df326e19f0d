namespace ApexDrive.Rooms.Server;

/// <summary>
/// The server's rooms by name. One server keeps them in memory; a room directory shared by many servers can stand
/// behind the same interface later without the game noticing.
/// </summary>
public interface IRoomTable
{
    /// <summary>Rooms held now.</summary>
    int Count { get; }

    /// <summary>The room of that name, or null.</summary>
    Room? Find(string name);

    /// <summary>Adds a new room; false when the name is taken.</summary>
    bool TryAdd(Room room);

    /// <summary>Removes the room (when its last player left).</summary>
    void Remove(Room room);

    /// <summary>Every room held (for logs and stopping).</summary>
    IEnumerable<Room> All { get; }
}

/// <summary>Rooms of one server process, in a dictionary.</summary>
public sealed class LocalRoomTable : IRoomTable
{
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);

    public int Count => rooms.Count;

    public Room? Find(string name) => rooms.GetValueOrDefault(name);

    public bool TryAdd(Room room) => rooms.TryAdd(room.Name, room);

    public void Remove(Room room)
    {
        if (rooms.TryGetValue(room.Name, out var held) && held == room) rooms.Remove(room.Name);
    }

    public IEnumerable<Room> All => rooms.Values;
}
