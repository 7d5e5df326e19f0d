using ApexDrive.Rooms.Protocol;

namespace ApexDrive.Rooms.Server;

public sealed partial class RoomServer
{
    private long nextRoomId = 1;

    /// <summary>
    /// Where a player who asks for a room by name goes. The game joins by its environment's name ("Forest") and creates
    /// that name when joining fails, so any number of rooms share a name: a join takes the longest-waiting open room of
    /// the name with a free seat, or fails with why there is none; a create takes such a room too when one is made for
    /// the same number of players (two players who both failed to join at once still meet), and otherwise opens a new
    /// room of the name, whether or not others of that name are full or racing.
    /// </summary>
    private void Place(Session s, string name, CreateRoomMessage? create)
    {
        var op = create == null ? RoomOperation.Join : RoomOperation.Create;
        short error = s.Room != null ? RoomErrorCodes.WrongState
            : !TextRules.IsRoomName(name) ? RoomErrorCodes.BadRoomName
            : create is { MaxPlayers: < 1 or > Wire.MaxPlayersPerRoom } ? RoomErrorCodes.BadPlayerLimit
            : (short)0;
        if (error != 0) { Fail(s, op, error); return; }
        if (Route(s, name, create)) return;

        var seat = rooms.FindSeat(name, create?.MaxPlayers ?? 0);
        if (seat.Room is { } room)
        {
            Enter(s, room, created: false);
            return;
        }
        if (create is not { } c) { Fail(s, op, seat.Error); return; }
        if (rooms.Count >= options.MaxRooms) { Fail(s, op, RoomErrorCodes.ServerFull); return; }

        room = new Room(nextRoomId++, name, c.MaxPlayers, c.Open, c.Visible);
        rooms.Add(room);
        Volatile.Write(ref roomCount, rooms.Count);
        log?.Invoke($"room server: room \"{room.Name}\" opened for {room.MaxPlayers} players (room #{room.Id})");
        Enter(s, room, created: true);
    }
}
