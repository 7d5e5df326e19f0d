namespace ApexDrive.Rooms.Server;

/// <summary>
/// Where the rooms of a cluster of room servers are. A single server has none (<see cref="NoRoomDirectory"/>) and
/// places players in its own table as it always did; a cluster node asks its directory where a room by name is,
/// and either takes the player here or sends it to the node that holds the room.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Joins and creates by name go through the directory; false: the server's own table decides.</summary>
    bool Routes { get; }

    /// <summary>
    /// Where a player who asked for a room by name goes. Called on the server's thread; must not block (the answer
    /// comes back as a task, and the server carries it out on its own thread).
    /// </summary>
    Task<RoomPlacement> PlaceAsync(PlacementRequest request);

    /// <summary>Checks a ticket a player brought from another node; called on the server's thread.</summary>
    RoomPlacement Admit(ReadOnlySpan<byte> ticket, string displayName);

    /// <summary>A placed room's state now (players, seats taken, switches; <see cref="RoomReport.Closed"/> when it is gone). Server thread.</summary>
    void Report(RoomReport report);
}

/// <summary>A player's request: join the room by name (<see cref="Rules"/> null) or create one with those rules.</summary>
public sealed record PlacementRequest(string Name, RoomRules? Rules, string DisplayName);

/// <summary>What becomes of a request.</summary>
public enum PlacementKind : byte
{
    /// <summary>Into the room <see cref="RoomPlacement.RoomId"/> of this server (made with <see cref="RoomPlacement.NewRoom"/> when not here yet).</summary>
    Here,
    /// <summary>To another node, with a ticket.</summary>
    Elsewhere,
    /// <summary>Refused with <see cref="RoomPlacement.Error"/>.</summary>
    Refused,
}

/// <summary>The directory's answer.</summary>
public sealed record RoomPlacement(PlacementKind Kind)
{
    public string RoomId { get; init; } = "";
    /// <summary>The seat kept for the player, reported back once it sits in the room.</summary>
    public string SeatId { get; init; } = "";
    public string RoomName { get; init; } = "";
    /// <summary>The rules of the room to open when it is not here yet; null: join only.</summary>
    public RoomRules? NewRoom { get; init; }
    public string Host { get; init; } = "";
    public int Port { get; init; }
    public byte[] Ticket { get; init; } = Array.Empty<byte>();
    public short Error { get; init; }

    public static RoomPlacement Refuse(short code) => new(PlacementKind.Refused) { Error = code };
}

/// <summary>One placed room as its server sees it.</summary>
public sealed record RoomReport(string RoomId, string Name, int MaxPlayers, int Players, bool Open, bool Visible, IReadOnlyList<string> Seats, bool Closed);

/// <summary>No directory: the single room server.</summary>
public sealed class NoRoomDirectory : IRoomDirectory
{
    public static readonly NoRoomDirectory Instance = new();

    public bool Routes => false;

    public Task<RoomPlacement> PlaceAsync(PlacementRequest request) => Task.FromResult(RoomPlacement.Refuse(RoomErrorCodes.BadRequest));

    public RoomPlacement Admit(ReadOnlySpan<byte> ticket, string displayName) => RoomPlacement.Refuse(RoomErrorCodes.TicketRefused);

    public void Report(RoomReport report) { }
}
