/*
 * Checks that a request the server won't carry out still produces an answer, and that the
 * connection stays usable afterwards. Requests that a RoomClient can express go through one, with
 * its Recorder showing the answer; truncated ones are sent as bytes through RawPeer. The server's
 * Malformed counter separates the two kinds: a bad value leaves it at zero, a truncated message
 * raises it.
 */
using ApexDrive.Rooms.Protocol;
using LiteNetLib;

namespace ApexDrive.Rooms.Tests;

/// <summary>Every room request gets an answer the game can show; what only the master may do stays the master's.</summary>
public class RequestAnswerTests
{
    private static readonly string LongName = new('F', 33);

    /// <summary>
    /// The two overlong names differ in kind: 33 ASCII letters are 33 bytes, while 17 of ü are few
    /// characters but 34 bytes in UTF-8. The player number matters only in the "create" rows, since
    /// a join doesn't send it.
    /// </summary>
    public static TheoryData<string, string, int, short> OutOfRange() => new()
    {
        { "join", LongName, 2, RoomErrorCodes.BadRoomName },
        { "create", LongName, 2, RoomErrorCodes.BadRoomName },
        { "join", new string('ü', 17), 2, RoomErrorCodes.BadRoomName },
        { "create", "Forest", 0, RoomErrorCodes.BadPlayerLimit },
        { "create", "Forest", 17, RoomErrorCodes.BadPlayerLimit },
        { "create", "Forest", 255, RoomErrorCodes.BadPlayerLimit },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_join_or_create_out_of_range_is_answered_with_its_code_and_the_client_can_ask_again(string request, string name, int maxPlayers, short code)
    {
        using var lo = new Loopback();
        var (c, seen) = lo.Client();
        c.Connect();
        Loopback.Until(() => c.IsConnected, c);
        if (request == "join") c.Join(name);
        else c.Create(name, new RoomRules { MaxPlayers = maxPlayers });
        Loopback.Until(() => seen.Has(request == "join" ? "JoinFailed" : "CreateFailed"), c);

        var line = seen.Find(request == "join" ? "JoinFailed" : "CreateFailed")!;
        Assert.Equal($"{(request == "join" ? "JoinFailed" : "CreateFailed")} {code} {RoomErrorCodes.Describe(code)}", line);
        Assert.Equal(RoomClientState.Connected, c.State);
        // The message was well formed and only its value was out of range, so it doesn't count as
        // malformed.
        Assert.Equal(0, lo.Server.Stats.Malformed);
        // The same client now makes a valid request, which shows that the refusal left nothing
        // pending.
        c.Create("Forest", new RoomRules());
        Loopback.Until(() => c.InRoom, c);
    }

    [Fact]
    public void A_request_cut_short_is_still_answered_so_nobody_waits_for_ever()
    {
        using var lo = new Loopback();
        using var raw = new RawPeer(lo.Server.Port);
        // Both go out reliable and ordered, so the answers can be matched by position: the first
        // belongs to the join, the second to the create.
        raw.Send([(byte)MessageType.Join, 10, 65], DeliveryMethod.ReliableOrdered);
        raw.Send([(byte)MessageType.Create, 6, (byte)'F', (byte)'o', (byte)'r'], DeliveryMethod.ReliableOrdered);
        Loopback.Until(() => { raw.Poll(); lock (raw.Received) return raw.Received.Count >= 2; });

        lock (raw.Received)
        {
            Assert.True(OperationFailedMessage.TryRead(raw.Received[0], out var join));
            Assert.True(OperationFailedMessage.TryRead(raw.Received[1], out var create));
            Assert.Equal((RoomOperation.Join, RoomErrorCodes.BadRequest), (join.Operation, join.Code));
            Assert.Equal((RoomOperation.Create, RoomErrorCodes.BadRequest), (create.Operation, create.Code));
        }
        // Being answered doesn't spare a message from the count: both are still recorded as
        // malformed.
        Assert.Equal(2, lo.Server.Stats.Malformed);
    }

    [Fact]
    public void Only_the_master_client_closes_and_hides_the_room()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest", "Ann");
        var (b, seenB) = lo.InRoom("Forest", "Bob");
        Loopback.Until(() => a.PlayerCount == 2, a, b);

        // Bob joined second, so he isn't the master and his request must be refused without
        // touching the room.
        b.SetRoomFlags(isOpen: false, isVisible: false);
        Loopback.Until(() => seenB.Has("Refused"), a, b);
        Assert.Equal($"Refused SetRoomFlags {RoomErrorCodes.NotMaster}", seenB.Find("Refused"));
        Assert.True(a.CurrentRoom!.IsOpen);

        a.SetRoomFlags(isOpen: false, isVisible: false);
        Loopback.Until(() => seenA.Has("Flags False False") && seenB.Has("Flags False False"), a, b);
        // Asking for the room as it already is changes nothing and is no fault, whoever asks.
        b.SetRoomFlags(isOpen: false, isVisible: false);
        // A refusal that should not come gives no event to wait for, so both clients run on for a
        // while before the lines are counted. The single one left is from the first attempt.
        Loopback.Settle(a, b);
        Assert.Single(seenB.Lines, l => l.StartsWith("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_nick_name_over_eighty_bytes_is_cut_not_refused_and_the_log_names_players_by_name()
    {
        using var lo = new Loopback();
        string longNick = new('ü', 50); // 100 bytes of UTF-8
        var (a, _) = lo.InRoom("Forest", longNick);
        var (b, seenB) = lo.InRoom("Forest");
        Loopback.Until(() => a.PlayerCount == 2, a, b);
        // The game names its player once it is in the room.
        b.DisplayName = "Bob " + longNick;
        Loopback.Until(() => seenB.Has("Nick 2"), a, b);

        // Both names end up 20 characters long: 20 of ü here, and "Bob " (4) plus 16 of ü below.
        // In UTF-8 these are 40 and 36 bytes, so the cut is made by characters.
        Assert.Equal(new string('ü', 20), b.CurrentRoom!.Find(1)!.DisplayName);
        Assert.Equal("Bob " + new string('ü', 16), a.CurrentRoom!.Find(2)!.DisplayName);
        Assert.Contains(lo.LogLines, l => l.Contains($"player 1 \"{new string('ü', 20)}\" joined room \"Forest\""));
        Assert.Contains(lo.LogLines, l => l.Contains($"player 2 in room \"Forest\" is now called \"Bob {new string('ü', 16)}\""));
    }
}
