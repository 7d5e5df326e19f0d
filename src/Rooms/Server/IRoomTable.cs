namespace ApexDrive.Rooms.Server;

/// <summary>
/// The server's rooms. Many rooms may share a name ("Forest"): players ask for a room by name and the table says
/// which room of that name takes them. One server keeps them in memory; a room directory shared by many servers can
/// stand behind the same interface later without the game noticing.
/// </summary>
public interface IRoomTable
{
    /// <summary>Rooms held now.</summary>
    int Count { get; }

    /// <summary>
    /// Where a player asking for a room of that name goes: the longest-waiting open room of the name with a free seat
    /// (so pairs fill before new rooms open), or, when there is none, why not: no room of the name at all, or every
    /// one closed or full. <paramref name="maxPlayers"/> above 0 takes only rooms made for that many players.
    /// </summary>
    RoomSeat FindSeat(string name, int maxPlayers = 0);

    /// <summary>Adds a new room (its id is unique; its name need not be).</summary>
    void Add(Room room);

    /// <summary>Removes the room (when its last player left).</summary>
    void Remove(Room room);

    /// <summary>Every room held (for logs and stopping).</summary>
    IEnumerable<Room> All { get; }
}

/// <summary>The answer of <see cref="IRoomTable.FindSeat"/>: a room with a free seat, or the error code of why there is none.</summary>
public readonly record struct RoomSeat(Room? Room, short Error)
{
    /// <summary>A seat in <paramref name="room"/>.</summary>
    public static RoomSeat In(Room room) => new(room, 0);

    /// <summary>No seat, for the reason of <paramref name="error"/> (a <see cref="RoomErrorCodes"/> value).</summary>
    public static RoomSeat None(short error) => new(null, error);
}

/// <summary>Rooms of one server process, by name, each name's rooms in the order they opened.</summary>
public sealed class LocalRoomTable : IRoomTable
{
    private readonly Dictionary<string, List<Room>> byName = new(StringComparer.Ordinal);
    private int count;

    public int Count => count;

    public RoomSeat FindSeat(string name, int maxPlayers = 0)
    {
        if (!byName.TryGetValue(name, out var named)) return RoomSeat.None(RoomErrorCodes.NoSuchRoom);
        bool anyOpen = false;
        foreach (var room in named)
        {
            if (!room.IsOpen || !room.HasActorNumbersLeft || (maxPlayers > 0 && room.MaxPlayers != maxPlayers)) continue;
            anyOpen = true;
            if (room.PlayerCount < room.MaxPlayers) return RoomSeat.In(room);
        }
        return RoomSeat.None(anyOpen ? RoomErrorCodes.RoomFull : RoomErrorCodes.RoomClosed);
    }

    public void Add(Room room)
    {
        if (!byName.TryGetValue(room.Name, out var named)) byName[room.Name] = named = new List<Room>();
        named.Add(room);
        count++;
    }

    public void Remove(Room room)
    {
        if (!byName.TryGetValue(room.Name, out var named) || !named.Remove(room)) return;
        count--;
        if (named.Count == 0) byName.Remove(room.Name);
    }

    public IEnumerable<Room> All
    {
        get
        {
            foreach (var named in byName.Values)
                foreach (var room in named) yield return room;
        }
    }
}
