/*
 * Checks the wire format without a network: messages are written to a buffer, turned into bytes
 * and read back. Cases lists the messages once, each with its writer, its reader and the expected
 * result, and two theories run over that list, one for the round trip and one for wrong lengths. A
 * reader signals refusal with null, so both theories can use the same Case. The remaining tests
 * feed hand-made bytes or numbers that a reader must reject, or must still partly understand.
 */
using System.Numerics;
using ApexDrive.Rooms.Protocol;

namespace ApexDrive.Rooms.Tests;

/// <summary>Every message encodes and decodes to itself; cut short, lengthened or bent out of shape, it is refused.</summary>
public class ProtocolTests
{
    /// <summary>
    /// Normalised because the reader refuses rotations far from unit length. It must stay above
    /// Moving, as static fields are initialised in textual order.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, 0f, 0.7f));
    /// <summary>
    /// The values differ from one another and the flag is set, so a field that is swapped or left
    /// out shows up in the round trip. 30 m/s matches 108 km/h.
    /// </summary>
    private static readonly ObjectState Moving = new(12.5, new Vector3(1, 2, 3), Turned, new Vector3(0, 0, 30), 108f, -0.5f, 80f, StateFlags.Teleported);

    /// <summary>A message, how to write it, and how to read it back into something comparable.</summary>
    public sealed record Case(string Name, Action<WireWriter> Write, Func<byte[], object?> Read, object Expected)
    {
        /// <summary>
        /// Replaces the record's own text, which would print the delegates, so a test run shows the
        /// short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Turns a failed read into null, so a refused message can't pass for a default value.
    /// Arguments are evaluated left to right, so TryRead has already set x when it is passed on.
    /// </summary>
    private static object? Get<T>(bool ok, T value) => ok ? value : null;

    /// <summary>
    /// Expected is compared with Equals. The room event and the joined message carry arrays, which
    /// compare by reference, so those two are turned into text first.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("create room", w => new CreateRoomMessage("Forest", 2, true, false).Write(w), m => Get(CreateRoomMessage.TryRead(m, out var x), x), new CreateRoomMessage("Forest", 2, true, false)),
        new("join room", w => new JoinRoomMessage("Snow").Write(w), m => Get(JoinRoomMessage.TryRead(m, out var x), x), new JoinRoomMessage("Snow")),
        new("leave room", w => BareMessage.Write(w, MessageType.LeaveRoom), m => BareMessage.TryRead(m, MessageType.LeaveRoom) ? "leave" : null, "leave"),
        new("nick name", w => new SetDisplayNameMessage("Zoë").Write(w), m => Get(SetDisplayNameMessage.TryRead(m, out var x), x), new SetDisplayNameMessage("Zoë")),
        new("room flags", w => new RoomFlagsMessage(false, true).Write(w, MessageType.SetRoomFlags), m => Get(RoomFlagsMessage.TryRead(m, MessageType.SetRoomFlags, out var x), x), new RoomFlagsMessage(false, true)),
        new("spawn", w => new SpawnMessage(0x10001, "MPCars/Car1", new Vector3(4, 5, 6), Turned).Write(w, MessageType.Spawn), m => Get(SpawnMessage.TryRead(m, MessageType.Spawn, out var x), x), new SpawnMessage(0x10001, "MPCars/Car1", new Vector3(4, 5, 6), Turned)),
        new("destroy", w => new DestroyMessage(0x20003).Write(w, MessageType.Destroyed), m => Get(DestroyMessage.TryRead(m, MessageType.Destroyed, out var x), x), new DestroyMessage(0x20003)),
        new("state", w => new StateMessage(0x10001, Moving).Write(w, MessageType.State), m => Get(StateMessage.TryRead(m, MessageType.State, out var x), x), new StateMessage(0x10001, Moving)),
        new("room event", w => RoomEventMessage.WriteRelay(w, 2, 7, new byte[] { 1, 2, 3 }), m => RoomEventMessage.TryReadRelay(m, out var x) ? $"{x.Sender} {x.Code} {string.Join(",", x.Payload)}" : null, "2 7 1,2,3"),
        new("operation failed", w => new OperationFailedMessage(RoomOperation.Join, RoomErrorCodes.RoomFull, "room full").Write(w), m => Get(OperationFailedMessage.TryRead(m, out var x), x), new OperationFailedMessage(RoomOperation.Join, RoomErrorCodes.RoomFull, "room full")),
        new("player entered", w => new PlayerMessage(3, "Bob").Write(w, MessageType.PlayerEntered), m => Get(PlayerMessage.TryRead(m, MessageType.PlayerEntered, out var x), x), new PlayerMessage(3, "Bob")),
        new("master changed", w => new ActorMessage(2).Write(w, MessageType.MasterChanged), m => Get(ActorMessage.TryRead(m, MessageType.MasterChanged, out var x), x), new ActorMessage(2)),
        new("joined", w => Joined.Write(w), m => JoinedMessage.TryRead(m, out var x) ? Describe(x!) : null, Describe(Joined)),
        new("connect request", w => new ConnectRequest(Wire.ProtocolVersion, "apexdrive", "1.2", "Ann").Write(w), m => Get(ConnectRequest.TryRead(m, out var x), x), new ConnectRequest(Wire.ProtocolVersion, "apexdrive", "1.2", "Ann")),
        new("connect request with a token", w => new ConnectRequest(Wire.ProtocolVersion, "apexdrive", "1.2", "Ann", Token).Write(w), m => Get(ConnectRequest.TryRead(m, out var x), x), new ConnectRequest(Wire.ProtocolVersion, "apexdrive", "1.2", "Ann", Token)),
        new("challenge", w => new ConnectChallenge(Token).Write(w), m => Get(ConnectChallenge.TryRead(m, out var x), x), new ConnectChallenge(Token)),
        new("refusal", w => new Refusal(RefusalReason.WrongGameVersion, "other version").Write(w), m => Get(Refusal.TryRead(m, out var x), x), new Refusal(RefusalReason.WrongGameVersion, "other version")),
    };

    /// <summary>
    /// Three different numbers, so parts written or read in the wrong order would not compare
    /// equal.
    /// </summary>
    private static readonly HandshakeToken Token = new(7, 0x0123456789ABCDEF, 0xFEDCBA9876543210);

    private static readonly JoinedMessage Joined = new(true, "Forest", 2, 1, 2, true, true,
        new[] { new PlayerMessage(1, "Ann"), new PlayerMessage(2, "Bob") },
        new[] { new SpawnMessage(0x10001, "MPCars/Car0", Vector3.One, Quaternion.Identity) });

    /// <summary>
    /// Writes out the elements of both lists, so two messages match when their contents do.
    /// </summary>
    private static string Describe(JoinedMessage j) =>
        $"{j.Created} {j.RoomName} {j.LocalActor} {j.MasterActor} {j.MaxPlayers} {j.Open} {j.Visible} [{string.Join(";", j.Players)}] [{string.Join(";", j.Objects)}]";

    private static byte[] Encode(Case c)
    {
        var w = new WireWriter();
        c.Write(w);
        return w.Written.ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_reads_back_as_written(Case c) => Assert.Equal(c.Expected, c.Read(Encode(c)));

    /// <summary>
    /// For a message of n bytes this makes n + 1 attempts: the lengths 0 to n - 1, and n + 1 with a
    /// zero added. Joining "Snow" takes 6 bytes, so 0 to 5 and 7 are tried. It also means that a
    /// connect request cut off within its token is not taken for one without a token.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_shorter_and_the_longer_copy_is_refused(Case c)
    {
        var bytes = Encode(c);
        for (int n = 0; n < bytes.Length; n++) Assert.Null(c.Read(bytes[..n]));
        Assert.Null(c.Read([.. bytes, 0]));
    }

    /// <summary>
    /// Only the writer of this Case is used; its name, reader and expected value are fillers.
    /// </summary>
    [Fact]
    public void A_state_message_has_its_fixed_size() =>
        Assert.Equal(StateMessage.Size, Encode(new Case("", w => new StateMessage(1, Moving).Write(w, MessageType.State), _ => null, "")).Length);

    /// <summary>
    /// In the over-long string, 10 bytes are announced and 2 follow. In the UTF-8 row, 0xC3 opens a
    /// two-byte character that 0x28 can't finish. The event's length is 201 with the low byte
    /// first, and 201 bytes do follow, so its length is honest and only the cap is broken.
    /// </summary>
    public static TheoryData<string, byte[]> BentMessages() => new()
    {
        { "wrong type byte", [(byte)MessageType.Destroy, 1, 0, 0, 0] },
        { "string length past the end", [(byte)MessageType.Join, 10, 65, 66] },
        { "invalid UTF-8", [(byte)MessageType.Join, 2, 0xC3, 0x28] },
        { "unknown flag bits", [(byte)MessageType.Create, 1, 65, 2, 4] },
        { "bool not 0 or 1", [(byte)MessageType.Joined, 2] },
        { "event payload over its cap", [(byte)MessageType.RoomEvent, 1, 201, 0, .. new byte[201]] },
    };

    [Theory]
    [MemberData(nameof(BentMessages))]
    public void A_message_bent_out_of_shape_is_refused(string what, byte[] bytes)
    {
        // The type byte picks the reader. Destroy has no arm of its own and falls through to the
        // join reader, which is how the wrong-type row meets a reader that must turn it down.
        bool read = Wire.TypeOf(bytes) switch
        {
            MessageType.Join => JoinRoomMessage.TryRead(bytes, out _),
            MessageType.Create => CreateRoomMessage.TryRead(bytes, out _),
            MessageType.Joined => JoinedMessage.TryRead(bytes, out _),
            MessageType.RoomEvent => RoomEventMessage.TryReadRequest(bytes, out _, out _),
            _ => JoinRoomMessage.TryRead(bytes, out _),
        };
        Assert.False(read, what);
    }

    /// <summary>
    /// The first three rows keep the identity rotation and spoil only the position: not a number,
    /// infinite, or 200,000, which is too far out. The last two keep the position at zero and give
    /// rotations of length 0 and 3.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    [InlineData(2e5f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 3f)]
    public void A_state_with_numbers_out_of_range_is_refused(float x, float qx, float qw)
    {
        var w = new WireWriter();
        new StateMessage(1, Moving with { Position = new Vector3(x, 0, 0), Rotation = new Quaternion(qx, 0, 0, qw) }).Write(w, MessageType.State);
        Assert.False(StateMessage.TryRead(w.Written, MessageType.State, out _));
    }

    /// <summary>
    /// Both kinds can reach a client as the data of a disconnect, so the bytes alone must tell them
    /// apart.
    /// </summary>
    [Fact]
    public void A_challenge_is_never_read_as_a_refusal_nor_a_refusal_as_a_challenge()
    {
        var w = new WireWriter();
        new ConnectChallenge(Token).Write(w);
        Assert.False(Refusal.TryRead(w.Written, out _));
        // Reusing the writer works because a new message replaces the old one; had it been
        // appended, the read below would fail on the extra bytes.
        new Refusal(RefusalReason.Flooding, "flooding").Write(w);
        Assert.False(ConnectChallenge.TryRead(w.Written, out _));
        Assert.True(Refusal.TryRead(w.Written, out var r));
        Assert.Equal(RefusalReason.Flooding, r.Reason);
    }

    /// <summary>
    /// The bytes after version 99 need not make sense: the version is still reported, so a server
    /// can tell a client of another protocol from noise. With other letters in place of the magic,
    /// the request is refused.
    /// </summary>
    [Fact]
    public void A_request_of_another_protocol_version_still_tells_its_version()
    {
        byte[] bytes = [0, .. Wire.Magic, 99, 1, 2, 3];
        Assert.True(ConnectRequest.TryRead(bytes, out var req));
        Assert.Equal(99, req.ProtocolVersion);
        Assert.False(ConnectRequest.TryRead([0, (byte)'X', (byte)'D', (byte)'R', (byte)'S', 1], out _));
    }
}
