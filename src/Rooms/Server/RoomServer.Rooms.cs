/*
 * Carries out the messages of connected players and keeps each room's players, objects and master
 * in step with what its clients are told. Handle reads a message by its type and passes it on;
 * joins and creates go through Place or a ticket and end in Enter, while Leave serves requests,
 * disconnects and drops alike. Replies share one writer, so each message must be sent before the
 * next is written. Sending can only mark a slow session; DropMarked removes it later, once no loop
 * is walking the player list.
 */
using System.Diagnostics;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;

namespace ApexDrive.Rooms.Server;

public sealed partial class RoomServer
{
    /// <summary>Carries out one message; false when it is malformed (refused requests are well formed and answered).</summary>
    private bool Handle(Session s, ReadOnlySpan<byte> m)
    {
        switch (Wire.TypeOf(m))
        {
            case MessageType.State:
                // The exact length matters because RelayState copies the message into a buffer of
                // that size.
                if (m.Length != StateMessage.Size || !StateMessage.TryRead(m, MessageType.State, out var st)) return false;
                RelayState(s, st.Id, m);
                return true;
            case MessageType.Create:
                // A room request is answered even when it is bent, since its sender waits for the answer.
                if (!CreateRoomMessage.TryRead(m, out var create)) { Fail(s, RoomOperation.Create, RoomErrorCodes.BadRequest); return false; }
                Place(s, create.Name, create);
                return true;
            case MessageType.Join:
                // A bent request is both answered and reported as false, so it counts as refused
                // and also towards the sender's malformed limit.
                if (!JoinRoomMessage.TryRead(m, out var join)) { Fail(s, RoomOperation.Join, RoomErrorCodes.BadRequest); return false; }
                Place(s, join.Name, null);
                return true;
            case MessageType.JoinWithTicket:
                if (!JoinWithTicketMessage.TryRead(m, out var ticket)) { Fail(s, RoomOperation.Join, RoomErrorCodes.BadRequest); return false; }
                JoinWithTicket(s, ticket.Ticket);
                return true;
            case MessageType.LeaveRoom:
                if (!BareMessage.TryRead(m, MessageType.LeaveRoom)) return false;
                if (s.Room == null) { Fail(s, RoomOperation.Leave, RoomErrorCodes.WrongState); return true; }
                // Leave writes its own broadcasts into the shared writer, so Left can only be
                // written after it returns.
                Leave(s);
                BareMessage.Write(writer, MessageType.Left);
                SendReliable(s);
                return true;
            case MessageType.SetDisplayName:
                if (!SetDisplayNameMessage.TryRead(m, out var nick)) return false;
                var cleaned = TextRules.CleanDisplayName(nick.DisplayName);
                // A name that is unchanged after cleaning is not announced.
                if (cleaned == s.DisplayName) return true;
                s.DisplayName = cleaned;
                if (s.Room != null)
                {
                    log?.Invoke($"room server: player {s.Actor} in room \"{s.Room.Name}\" is now called \"{s.Shown}\" (room #{s.Room.Id})");
                    new PlayerMessage(s.Actor, s.Shown).Write(writer, MessageType.DisplayNameChanged);
                    // The sender is included, so it learns the name as the server cleaned it.
                    SendToRoom(s.Room, null);
                }
                return true;
            case MessageType.SetRoomFlags:
                if (!RoomFlagsMessage.TryRead(m, MessageType.SetRoomFlags, out var flags)) return false;
                if (s.Room is not { } r) { Fail(s, RoomOperation.SetRoomFlags, RoomErrorCodes.WrongState); return true; }
                if (r.IsOpen != flags.Open || r.IsVisible != flags.Visible)
                {
                    // Asking for the room as it is changes nothing, whoever asks; a change is the master client's alone.
                    if (r.MasterActor != s.Actor) { Fail(s, RoomOperation.SetRoomFlags, RoomErrorCodes.NotMaster); return true; }
                    r.IsOpen = flags.Open;
                    r.IsVisible = flags.Visible;
                    new RoomFlagsMessage(r.IsOpen, r.IsVisible).Write(writer, MessageType.RoomFlagsChanged);
                    SendToRoom(r, null);
                    // The directory keeps its own view of a placed room, so a changed switch is
                    // reported as well as broadcast.
                    Reported(r);
                }
                return true;
            case MessageType.Spawn:
                if (!SpawnMessage.TryRead(m, MessageType.Spawn, out var spawn)) return false;
                Spawn(s, spawn);
                return true;
            case MessageType.Destroy:
                if (!DestroyMessage.TryRead(m, MessageType.Destroy, out var destroy)) return false;
                Destroy(s, destroy.Id);
                return true;
            case MessageType.RoomEvent:
                if (!RoomEventMessage.TryReadRequest(m, out byte code, out var payload)) return false;
                if (s.Room == null) { Fail(s, RoomOperation.RoomEvent, RoomErrorCodes.WrongState); return true; }
                RoomEventMessage.WriteRelay(writer, s.Actor, code, payload);
                // The sender gets its own event back too, in the same reliable order as the other
                // players.
                SendToRoom(s.Room, null);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Callers have checked that the room is open and has a free seat and an actor number. In a
    /// directory placement the seat is stored beforehand, since the report made here lists it.
    /// </summary>
    private void Enter(Session s, Room room, bool created)
    {
        s.Room = room;
        // Numbers only count up within a room: a player who leaves as 2 and comes back gets a new
        // number, so ids of its former objects do not become its own again.
        s.Actor = room.NextActor();
        s.ObjectCount = 0;
        room.Players.Add(s);
        if (room.Players.Count == 1) room.MasterActor = s.Actor;
        log?.Invoke($"room server: player {s.Actor} \"{s.Shown}\" joined room \"{room.Name}\" ({room.PlayerCount}/{room.MaxPlayers}, room #{room.Id})");

        // The list is built after the player was added, so the newcomer finds itself in it.
        var players = new List<PlayerMessage>(room.Players.Count);
        foreach (var p in room.Players) players.Add(new PlayerMessage(p.Actor, p.Shown));
        new JoinedMessage(created, room.Name, s.Actor, room.MasterActor, (byte)room.MaxPlayers, room.IsOpen, room.IsVisible,
            players, room.Objects.Values.ToList()).Write(writer);
        // The newcomer gets the whole room, objects included, before the others hear of it, so
        // later changes build on a complete picture.
        SendReliable(s);

        new PlayerMessage(s.Actor, s.Shown).Write(writer, MessageType.PlayerEntered);
        SendToRoom(room, s);
        Reported(room);
        // The sends above may have marked someone too slow. When Enter runs from a posted
        // directory answer, no receive handler follows to drop them.
        DropMarked();
    }

    /// <summary>Takes the player out of its room: its objects vanish for the others, the master passes on, an empty room closes.</summary>
    private void Leave(Session s)
    {
        // Callers make sure the session is in a room.
        var room = s.Room!;
        // Taken off the list first, so the report counts the player as gone and the broadcasts
        // below reach only those who stay.
        room.Players.Remove(s);
        s.Room = null;
        // The idle limit counts from here, giving the player its full time to find another room.
        s.LastRoomTime = Stopwatch.GetTimestamp();
        Vacated(s, room);
        log?.Invoke($"room server: player {s.Actor} \"{s.Shown}\" left room \"{room.Name}\" ({room.PlayerCount}/{room.MaxPlayers}, room #{room.Id})");
        if (room.Players.Count == 0)
        {
            // Nobody is left to tell, and the objects go with the room.
            rooms.Remove(room);
            Volatile.Write(ref roomCount, rooms.Count);
            log?.Invoke($"room server: room \"{room.Name}\" closed (room #{room.Id})");
            return;
        }
        List<int>? owned = null;
        // Ids are gathered first so that the dictionary is not changed while it is being walked.
        foreach (var id in room.Objects.Keys) if (Wire.OwnerOf(id) == s.Actor) (owned ??= new()).Add(id);
        if (owned != null)
            foreach (var id in owned)
            {
                room.Objects.Remove(id);
                new DestroyMessage(id).Write(writer, MessageType.Destroyed);
                SendToRoom(room, null);
            }
        new ActorMessage(s.Actor).Write(writer, MessageType.PlayerLeft);
        SendToRoom(room, null);
        if (room.MasterActor == s.Actor)
        {
            // Players stand in order of arrival, so the longest-present one takes over: when
            // master 1 leaves players 1, 2 and 3, the master becomes 2.
            room.MasterActor = room.Players[0].Actor;
            new ActorMessage(room.MasterActor).Write(writer, MessageType.MasterChanged);
            SendToRoom(room, null);
        }
    }

    private void Spawn(Session s, SpawnMessage sp)
    {
        if (s.Room is not { } room) { Fail(s, RoomOperation.Spawn, RoomErrorCodes.WrongState); return; }
        // Ownership is read from the id itself, so a client can only spawn under its own actor
        // number. The first failing test gives the error code.
        short error = Wire.OwnerOf(sp.Id) != s.Actor ? RoomErrorCodes.NotOwner
            : room.Objects.ContainsKey(sp.Id) ? RoomErrorCodes.BadRequest
            : !TextRules.IsResourcePath(sp.ResourcePath) ? RoomErrorCodes.BadResourcePath
            : s.ObjectCount >= Wire.MaxObjectsPerPlayer ? RoomErrorCodes.TooManyObjects
            : (short)0;
        if (error != 0)
        {
            // The owner made its copy already: tell it the object is gone, then why.
            if (error != RoomErrorCodes.NotOwner && error != RoomErrorCodes.BadRequest)
            {
                new DestroyMessage(sp.Id).Write(writer, MessageType.Destroyed);
                SendReliable(s);
            }
            Fail(s, RoomOperation.Spawn, error);
            return;
        }
        // Kept so that players who join later receive it in their Joined message.
        room.Objects[sp.Id] = sp;
        s.ObjectCount++;
        sp.Write(writer, MessageType.Spawned);
        // The owner is left out because it already made its copy.
        SendToRoom(room, s);
    }

    private void Destroy(Session s, int id)
    {
        if (s.Room is not { } room) { Fail(s, RoomOperation.Destroy, RoomErrorCodes.WrongState); return; }
        // Existence is tested before ownership, so a missing id is answered as NoSuchObject
        // whoever asks.
        if (!room.Objects.ContainsKey(id)) { Fail(s, RoomOperation.Destroy, RoomErrorCodes.NoSuchObject); return; }
        if (Wire.OwnerOf(id) != s.Actor) { Fail(s, RoomOperation.Destroy, RoomErrorCodes.NotOwner); return; }
        room.Objects.Remove(id);
        // Frees a place under the per-player object limit that Spawn checks.
        s.ObjectCount--;
        new DestroyMessage(id).Write(writer, MessageType.Destroyed);
        SendToRoom(room, s);
    }

    /// <summary>Passes an owner's state on to the rest of the room unchanged but for its type byte; anyone else's is refused silently.</summary>
    private void RelayState(Session s, int id, ReadOnlySpan<byte> m)
    {
        // State for an object the server does not hold, such as one just destroyed, is only
        // counted; answering each would add reliable traffic for an unreliable stream.
        if (s.Room is not { } room || Wire.OwnerOf(id) != s.Actor || !room.Objects.ContainsKey(id))
        {
            Interlocked.Increment(ref refused);
            return;
        }
        m.CopyTo(relay);
        relay[0] = (byte)MessageType.StateRelayed;
        foreach (var p in room.Players)
        {
            if (p == s) continue;
            // Sent unreliably and without touching Unacknowledged, so lost or heavy state traffic
            // cannot by itself mark a player too slow.
            p.Peer.Send(relay, Wire.StateChannel, DeliveryMethod.Unreliable);
            Interlocked.Increment(ref messagesSent);
        }
    }

    /// <summary>
    /// Overwrites the shared writer, so anything written earlier must already have been sent.
    /// </summary>
    private void Fail(Session s, RoomOperation op, short code)
    {
        Interlocked.Increment(ref refused);
        new OperationFailedMessage(op, code, RoomErrorCodes.Describe(code)).Write(writer);
        SendReliable(s);
    }

    /// <summary>
    /// Sends what the writer holds. Unacknowledged rises here and falls in the delivery event,
    /// which gets the session back as its user data; a client that stops acknowledging reaches
    /// MaxQueuedReliable and is marked instead of queueing without end.
    /// </summary>
    private void SendReliable(Session s)
    {
        if (s.Dropping) return;
        if (s.Unacknowledged >= options.MaxQueuedReliable)
        {
            MarkDrop(s, RefusalReason.TooSlow, "dropped as too slow: the connection did not keep up with what the server sent");
            return;
        }
        s.Unacknowledged++;
        s.Peer.SendWithDeliveryEvent(writer.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered, s);
        Interlocked.Increment(ref messagesSent);
    }

    /// <summary>Sends what the writer holds, reliably, to every player of the room but <paramref name="except"/>.</summary>
    private void SendToRoom(Room room, Session? except)
    {
        // SendReliable marks slow players but does not remove them, so the list stays unchanged
        // during this loop.
        foreach (var p in room.Players)
            if (p != except) SendReliable(p);
    }
}
