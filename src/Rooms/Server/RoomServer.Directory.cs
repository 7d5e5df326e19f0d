using System.Collections.Concurrent;
using ApexDrive.Rooms.Protocol;

namespace ApexDrive.Rooms.Server;

/// <summary>
/// The server's side of a room directory: joins and creates by name go to the directory, whose answer is carried out
/// on the server's thread (into a room here, or "go to that node" with a ticket); placed rooms are reported to it
/// whenever their players or switches change.
/// </summary>
public sealed partial class RoomServer
{
    private readonly IRoomDirectory directory;
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<string, Room> placedRooms = new(StringComparer.Ordinal);
    private readonly Dictionary<Room, string> placedIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Session, string> seats = new();
    private readonly HashSet<Session> placing = new();

    /// <summary>Runs <paramref name="action"/> on the server's thread soon.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    private void RunPosted()
    {
        while (posted.TryDequeue(out var action)) action();
    }

    /// <summary>Hands a checked join or create by name to the directory; false when there is none (the table decides).</summary>
    private bool Route(Session s, string name, CreateRoomMessage? create)
    {
        if (!directory.Routes) return false;
        var op = create == null ? RoomOperation.Join : RoomOperation.Create;
        if (placing.Contains(s)) { Fail(s, op, RoomErrorCodes.WrongState); return true; }
        var rules = create is { } c ? new RoomRules { MaxPlayers = c.MaxPlayers, IsOpen = c.Open, IsVisible = c.Visible } : null;
        placing.Add(s);
        Task<RoomPlacement> task;
        try
        {
            task = directory.PlaceAsync(new PlacementRequest(name, rules, s.DisplayName));
        }
        catch (Exception e)
        {
            task = Task.FromException<RoomPlacement>(e);
        }
        task.ContinueWith(t => Post(() => Placed(s, t, op)), TaskScheduler.Default);
        return true;
    }

    private void Placed(Session s, Task<RoomPlacement> t, RoomOperation op)
    {
        placing.Remove(s);
        if (s.Dropping || !sessions.Contains(s)) return;
        if (!t.IsCompletedSuccessfully)
        {
            log?.Invoke($"room server: the room directory failed: {t.Exception?.GetBaseException().Message}");
            Fail(s, op, RoomErrorCodes.DirectoryUnavailable);
            return;
        }
        Carry(s, t.Result, op);
    }

    private void JoinWithTicket(Session s, byte[] ticket)
    {
        if (s.Room != null || placing.Contains(s)) { Fail(s, RoomOperation.Join, RoomErrorCodes.WrongState); return; }
        Carry(s, directory.Admit(ticket, s.DisplayName), RoomOperation.Join);
    }

    private void Carry(Session s, RoomPlacement p, RoomOperation op)
    {
        if (p.Kind == PlacementKind.Refused) { Fail(s, op, p.Error == 0 ? RoomErrorCodes.BadRequest : p.Error); return; }
        if (p.Kind == PlacementKind.Elsewhere)
        {
            new GoToNodeMessage(p.Host, (ushort)p.Port, p.Ticket).Write(writer);
            SendReliable(s);
            return;
        }
        if (s.Room != null) { Fail(s, op, RoomErrorCodes.WrongState); return; }
        bool created = false;
        if (!placedRooms.TryGetValue(p.RoomId, out var room))
        {
            if (p.NewRoom is not { } rules) { Fail(s, op, RoomErrorCodes.NoSuchRoom); return; }
            if (rooms.Count >= options.MaxRooms) { Fail(s, op, RoomErrorCodes.ServerFull); return; }
            room = new Room(nextRoomId++, p.RoomName, Math.Clamp(rules.MaxPlayers, 1, Wire.MaxPlayersPerRoom), rules.IsOpen, rules.IsVisible);
            rooms.Add(room);
            placedRooms[p.RoomId] = room;
            placedIds[room] = p.RoomId;
            Volatile.Write(ref roomCount, rooms.Count);
            log?.Invoke($"room server: room \"{room.Name}\" opened for {room.MaxPlayers} players (room #{room.Id}, {p.RoomId} in the directory)");
            created = true;
        }
        short error = !room.IsOpen || !room.HasActorNumbersLeft ? RoomErrorCodes.RoomClosed
            : room.PlayerCount >= room.MaxPlayers ? RoomErrorCodes.RoomFull
            : (short)0;
        if (error != 0) { Fail(s, op, error); return; }
        seats[s] = p.SeatId;
        Enter(s, room, created);
    }

    /// <summary>A player left a room: its seat is free again.</summary>
    private void Vacated(Session s, Room room)
    {
        seats.Remove(s);
        Reported(room);
    }

    /// <summary>Tells the directory how a placed room stands now.</summary>
    private void Reported(Room room)
    {
        if (!directory.Routes || !placedIds.TryGetValue(room, out var id)) return;
        var taken = new List<string>(room.Players.Count);
        foreach (var p in room.Players)
            if (seats.TryGetValue(p, out var seat)) taken.Add(seat);
        bool closed = room.Players.Count == 0;
        if (closed)
        {
            placedIds.Remove(room);
            placedRooms.Remove(id);
        }
        directory.Report(new RoomReport(id, room.Name, room.MaxPlayers, room.PlayerCount, room.IsOpen, room.IsVisible, taken, closed));
    }
}
