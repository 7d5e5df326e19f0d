using System.Numerics;

namespace ApexDrive.Rooms.Protocol;

/// <summary>Opens a reader on a message of the expected type, positioned after the type byte.</summary>
internal static class Msg
{
    public static WireReader Open(ReadOnlySpan<byte> message, MessageType type)
    {
        var r = new WireReader(message);
        if (r.Byte() != (byte)type) r.Fail();
        return r;
    }

    public static byte Flags(bool open, bool visible) => (byte)((open ? 1 : 0) | (visible ? 2 : 0));

    public static void Flags(ref WireReader r, out bool open, out bool visible)
    {
        byte f = r.Byte();
        if (f > 3) r.Fail();
        open = (f & 1) != 0;
        visible = (f & 2) != 0;
    }
}

/// <summary>Create a room by name for at most <see cref="MaxPlayers"/> players.</summary>
public readonly record struct CreateRoomMessage(string Name, byte MaxPlayers, bool Open, bool Visible)
{
    public void Write(WireWriter w) => w.Begin(MessageType.Create).String(Name).Byte(MaxPlayers).Byte(Msg.Flags(Open, Visible));

    public static bool TryRead(ReadOnlySpan<byte> m, out CreateRoomMessage msg)
    {
        // The name and the player limit are the server's to judge, so that a request out of range gets an answer.
        var r = Msg.Open(m, MessageType.Create);
        var name = r.String(Wire.MaxRequestTextBytes);
        byte max = r.Byte();
        Msg.Flags(ref r, out bool open, out bool visible);
        msg = new(name, max, open, visible);
        return r.Done;
    }
}

/// <summary>Join the room of that name.</summary>
public readonly record struct JoinRoomMessage(string Name)
{
    public void Write(WireWriter w) => w.Begin(MessageType.Join).String(Name);

    public static bool TryRead(ReadOnlySpan<byte> m, out JoinRoomMessage msg)
    {
        var r = Msg.Open(m, MessageType.Join);
        msg = new(r.String(Wire.MaxRequestTextBytes));
        return r.Done;
    }
}

/// <summary>A message that is only its type byte (leave the room; the server's "you left").</summary>
public static class BareMessage
{
    public static void Write(WireWriter w, MessageType type) => w.Begin(type);

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type)
    {
        var r = Msg.Open(m, type);
        return r.Done;
    }
}

/// <summary>The local player's nick name, asked for by the client and confirmed (cleaned) by the server.</summary>
public readonly record struct SetDisplayNameMessage(string DisplayName)
{
    public void Write(WireWriter w) => w.Begin(MessageType.SetDisplayName).String(DisplayName);

    public static bool TryRead(ReadOnlySpan<byte> m, out SetDisplayNameMessage msg)
    {
        // A long nick name is cut by the server, not refused.
        var r = Msg.Open(m, MessageType.SetDisplayName);
        msg = new(r.String(Wire.MaxRequestTextBytes));
        return r.Done;
    }
}

/// <summary>The room's open and visible switches (asked for by a client, or announced by the server).</summary>
public readonly record struct RoomFlagsMessage(bool Open, bool Visible)
{
    public void Write(WireWriter w, MessageType type) => w.Begin(type).Byte(Msg.Flags(Open, Visible));

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type, out RoomFlagsMessage msg)
    {
        var r = Msg.Open(m, type);
        Msg.Flags(ref r, out bool open, out bool visible);
        msg = new(open, visible);
        return r.Done;
    }
}

/// <summary>A networked object: asked for by its owner (<see cref="MessageType.Spawn"/>), announced by the server (<see cref="MessageType.Spawned"/>).</summary>
public readonly record struct SpawnMessage(int Id, string ResourcePath, Vector3 Position, Quaternion Rotation)
{
    public void Write(WireWriter w, MessageType type) => w.Begin(type).Int(Id).String(ResourcePath).Vector(Position).Rotation(Rotation);

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type, out SpawnMessage msg)
    {
        var r = Msg.Open(m, type);
        int id = r.Int();
        var path = r.String(Wire.MaxResourcePathBytes);
        var pos = Wire.Position(ref r);
        var rot = r.Rotation();
        msg = new(id, path, pos, rot);
        return r.Done;
    }
}

/// <summary>Destroy a networked object (asked for by its owner, announced by the server).</summary>
public readonly record struct DestroyMessage(int Id)
{
    public void Write(WireWriter w, MessageType type) => w.Begin(type).Int(Id);

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type, out DestroyMessage msg)
    {
        var r = Msg.Open(m, type);
        msg = new(r.Int());
        return r.Done;
    }
}

/// <summary>An object's state, sent by its owner (<see cref="MessageType.State"/>) and passed on by the server (<see cref="MessageType.StateRelayed"/>) byte for byte.</summary>
public readonly record struct StateMessage(int Id, ObjectState State)
{
    /// <summary>Exact size of a state message.</summary>
    public const int Size = 1 + 4 + 8 + 12 + 16 + 12 + 4 + 4 + 4 + 1;

    public void Write(WireWriter w, MessageType type)
    {
        var s = State;
        w.Begin(type).Int(Id).Double(s.Time).Vector(s.Position).Rotation(s.Rotation).Vector(s.Velocity)
            .Float(s.Speed).Float(s.Steer).Float(s.WheelSpin).Byte((byte)s.Flags);
    }

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type, out StateMessage msg)
    {
        var r = Msg.Open(m, type);
        int id = r.Int();
        double time = r.Double();
        var pos = Wire.Position(ref r);
        var rot = r.Rotation();
        var vel = r.Vector(1000f);
        float speed = r.Float(2000f), steer = r.Float(1.5f), spin = r.Float(10000f);
        byte flags = r.Byte();
        if (flags > (byte)StateFlags.Teleported) r.Fail();
        msg = new(id, new ObjectState(time, pos, rot, vel, speed, steer, spin, (StateFlags)flags));
        return r.Done;
    }
}

/// <summary>A small game event for everyone in the room, in the order the server received them.</summary>
public readonly record struct RoomEventMessage(int Sender, byte Code, byte[] Payload)
{
    /// <summary>Writes the client's request (no sender: the server stamps it).</summary>
    public static void WriteRequest(WireWriter w, byte code, ReadOnlySpan<byte> payload) => w.Begin(MessageType.RoomEvent).Byte(code).Blob(payload);

    /// <summary>Writes the server's relay, stamped with the sender's actor number.</summary>
    public static void WriteRelay(WireWriter w, int sender, byte code, ReadOnlySpan<byte> payload) => w.Begin(MessageType.RoomEventRelayed).Int(sender).Byte(code).Blob(payload);

    public static bool TryReadRequest(ReadOnlySpan<byte> m, out byte code, out ReadOnlySpan<byte> payload)
    {
        var r = Msg.Open(m, MessageType.RoomEvent);
        code = r.Byte();
        payload = r.Blob(Wire.MaxEventPayloadBytes);
        return r.Done;
    }

    public static bool TryReadRelay(ReadOnlySpan<byte> m, out RoomEventMessage msg)
    {
        var r = Msg.Open(m, MessageType.RoomEventRelayed);
        int sender = r.Int();
        byte code = r.Byte();
        var payload = r.Blob(Wire.MaxEventPayloadBytes);
        msg = new(sender, code, r.Failed ? Array.Empty<byte>() : payload.ToArray());
        return r.Done;
    }
}

/// <summary>A request the server could not carry out, with its code and a readable message.</summary>
public readonly record struct OperationFailedMessage(RoomOperation Operation, short Code, string Message)
{
    public void Write(WireWriter w) => w.Begin(MessageType.OperationFailed).Byte((byte)Operation).Short(Code).String(Message);

    public static bool TryRead(ReadOnlySpan<byte> m, out OperationFailedMessage msg)
    {
        var r = Msg.Open(m, MessageType.OperationFailed);
        byte op = r.Byte();
        short code = r.Short();
        var text = r.String(Wire.MaxReasonBytes);
        if (op < (byte)RoomOperation.Join || op > (byte)RoomOperation.RoomEvent) r.Fail();
        msg = new((RoomOperation)op, code, text);
        return r.Done;
    }
}

/// <summary>A player of a room as the server describes it.</summary>
public readonly record struct PlayerMessage(int Actor, string DisplayName)
{
    public void Write(WireWriter w, MessageType type) => w.Begin(type).Int(Actor).String(DisplayName);

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type, out PlayerMessage msg)
    {
        var r = Msg.Open(m, type);
        int actor = r.Int();
        var nick = r.String(Wire.MaxDisplayNameBytes);
        if (actor < 1) r.Fail();
        msg = new(actor, nick);
        return r.Done;
    }
}

/// <summary>An actor number on its own (a player left; the master client changed).</summary>
public readonly record struct ActorMessage(int Actor)
{
    public void Write(WireWriter w, MessageType type) => w.Begin(type).Int(Actor);

    public static bool TryRead(ReadOnlySpan<byte> m, MessageType type, out ActorMessage msg)
    {
        var r = Msg.Open(m, type);
        int actor = r.Int();
        if (actor < 1) r.Fail();
        msg = new(actor);
        return r.Done;
    }
}

/// <summary>Everything a player learns on entering a room: the room, its players and its networked objects.</summary>
public sealed record JoinedMessage(
    bool Created, string RoomName, int LocalActor, int MasterActor, byte MaxPlayers, bool Open, bool Visible,
    IReadOnlyList<PlayerMessage> Players, IReadOnlyList<SpawnMessage> Objects)
{
    public void Write(WireWriter w)
    {
        w.Begin(MessageType.Joined).Bool(Created).String(RoomName).Int(LocalActor).Int(MasterActor).Byte(MaxPlayers)
            .Byte(Msg.Flags(Open, Visible)).Byte((byte)Players.Count);
        foreach (var p in Players) w.Int(p.Actor).String(p.DisplayName);
        w.UShort((ushort)Objects.Count);
        foreach (var o in Objects) w.Int(o.Id).String(o.ResourcePath).Vector(o.Position).Rotation(o.Rotation);
    }

    public static bool TryRead(ReadOnlySpan<byte> m, out JoinedMessage? msg)
    {
        msg = null;
        var r = Msg.Open(m, MessageType.Joined);
        bool created = r.Bool();
        var name = r.String(Wire.MaxRoomNameBytes);
        int local = r.Int(), master = r.Int();
        byte max = r.Byte();
        Msg.Flags(ref r, out bool open, out bool visible);
        int playerCount = r.Byte();
        if (playerCount > Wire.MaxPlayersPerRoom || max < 1 || max > Wire.MaxPlayersPerRoom) r.Fail();
        var players = new List<PlayerMessage>();
        for (int i = 0; i < playerCount && !r.Failed; i++) players.Add(new(r.Int(), r.String(Wire.MaxDisplayNameBytes)));
        int objectCount = r.UShort();
        if (objectCount > Wire.MaxPlayersPerRoom * Wire.MaxObjectsPerPlayer) r.Fail();
        var objects = new List<SpawnMessage>();
        for (int i = 0; i < objectCount && !r.Failed; i++)
            objects.Add(new(r.Int(), r.String(Wire.MaxResourcePathBytes), Wire.Position(ref r), r.Rotation()));
        if (!r.Done) return false;
        msg = new(created, name, local, master, max, open, visible, players, objects);
        return true;
    }
}
