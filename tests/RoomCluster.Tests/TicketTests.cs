/*
 * Signs room tickets with a shared key and checks which of them a node accepts. Ticket builds a
 * valid default for Ann at one node, and a test varies one property or the signed bytes before
 * passing them to TicketDesk.Check. The caller supplies the time, so expiry is tested without
 * waiting. A desk remembers the seats it has accepted, which is why tests create their own desk.
 * The last tests cover reading the key from text.
 */
using System.Security.Cryptography;

namespace ApexDrive.RoomCluster.Tests;

/// <summary>The tickets a node hands players it sends to another node, and the checks that node makes.</summary>
public class TicketTests
{
    /// <summary>
    /// Random per run but shared by all tests here, so that a second desk can sign tickets the
    /// first one recognises as genuine.
    /// </summary>
    static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    const long Now = 1_800_000_000_000;

    static RoomTicket Ticket(string node = "10.0.0.2:27960", string player = "Ann", long expires = Now + 10_000, string seat = "seat-1") =>
        new(node, "Forest-0a1b2c3d4e5f", "Forest", seat, player, expires, NewRoom: true, MaxPlayers: 2, Open: true, Visible: true);

    [Fact]
    public void A_ticket_signed_with_the_cluster_key_opens_at_its_node_for_its_player_with_everything_it_names()
    {
        var desk = new TicketDesk(Key, "10.0.0.2:27960");
        var bytes = desk.Sign(Ticket());
        Assert.InRange(bytes.Length, 60, 160);
        Assert.Equal(RoomTicket.Check.Ok, desk.Check(bytes, "Ann", Now, out var t));
        // A newly built ticket equals the opened one, so every compared field survived signing and
        // reading.
        Assert.Equal(Ticket(), t);
    }

    /// <summary>
    /// Each row alters the bytes, the player or the time, and names the one result expected. Ten
    /// bytes are Malformed, while 80 random bytes are long enough to be examined and come out as
    /// Forged. The expired row checks at exactly Now + 10,000, so a ticket is already invalid at
    /// its expiry time. The ticket for another node carries a valid signature, so only its node
    /// address can refuse it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string, long, RoomTicket.Check> Refusals => new()
    {
        { "signed with another key", b => new TicketDesk(RandomNumberGenerator.GetBytes(32), "x").Sign(Ticket()), "Ann", Now, RoomTicket.Check.Forged },
        { "one byte changed", b => { b[5] ^= 1; return b; }, "Ann", Now, RoomTicket.Check.Forged },
        { "signature cut short", b => b[..^1], "Ann", Now, RoomTicket.Check.Forged },
        { "nothing but noise", b => RandomNumberGenerator.GetBytes(80), "Ann", Now, RoomTicket.Check.Forged },
        { "too short to hold a signature", b => b[..10], "Ann", Now, RoomTicket.Check.Malformed },
        { "expired", b => b, "Ann", Now + 10_000, RoomTicket.Check.Expired },
        { "for another node's room", b => new TicketDesk(Key, "x").Sign(Ticket(node: "10.0.0.3:27960")), "Ann", Now, RoomTicket.Check.OtherNode },
        { "shown by another player", b => b, "Bob", Now, RoomTicket.Check.OtherPlayer },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_ticket_is_refused_when(string why, Func<byte[], byte[]> change, string shownBy, long at, RoomTicket.Check expected)
    {
        var desk = new TicketDesk(Key, "10.0.0.2:27960");
        var bytes = change(desk.Sign(Ticket()));
        Assert.True(expected == desk.Check(bytes, shownBy, at, out _), why);
    }

    [Fact]
    public void A_seat_is_taken_once_a_second_showing_of_the_same_ticket_is_refused()
    {
        var desk = new TicketDesk(Key, "10.0.0.2:27960");
        var bytes = desk.Sign(Ticket());
        Assert.Equal(RoomTicket.Check.Ok, desk.Check(bytes, "Ann", Now, out _));
        // The same desk is asked one unit later, well before expiry, so the earlier use is the
        // only ground for refusal. A ticket for seat-2 still passes.
        Assert.Equal(RoomTicket.Check.UsedAlready, desk.Check(bytes, "Ann", Now + 1, out _));
        Assert.Equal(RoomTicket.Check.Ok, desk.Check(desk.Sign(Ticket(seat: "seat-2")), "Ann", Now + 2, out _));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0011")]                       // far too short
    [InlineData("not a key at all")]
    public void There_is_no_key_unless_one_of_32_bytes_or_more_is_set(string? text) => Assert.Null(RoomTicket.ParseKey(text));

    [Fact]
    public void A_key_is_read_from_hex_or_base64()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        // The 64 hex digits of a 32-byte key are also valid base64, which would decode to 48
        // bytes, so the hex reading has to win.
        Assert.Equal(key, RoomTicket.ParseKey(Convert.ToHexString(key)));
        // Surrounding whitespace is ignored, as when a key is read from a file that ends in a
        // newline.
        Assert.Equal(key, RoomTicket.ParseKey(" " + Convert.ToBase64String(key) + "\n"));
    }
}
