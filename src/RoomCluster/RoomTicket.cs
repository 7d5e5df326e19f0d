using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace ApexDrive.RoomCluster;

/// <summary>
/// The short signed note a node hands a player it sends to another node: which room on which node, which seat, for
/// which player, until when, and the rules to open the room with when it is new there. Signed with HMAC-SHA256 under
/// the key every node of the cluster shares; nothing in it is secret, but nobody without the key can make one.
/// </summary>
public sealed record RoomTicket(string NodeId, string RoomId, string RoomName, string SeatId, string Player, long ExpiresUnixMs,
    bool NewRoom, int MaxPlayers, bool Open, bool Visible)
{
    private const byte Version = 1;
    private const int MacBytes = 32;

    /// <summary>Fewest key bytes taken.</summary>
    public const int MinKeyBytes = 32;

    public byte[] Sign(byte[] key)
    {
        var body = new List<byte> { Version };
        Put(body, NodeId); Put(body, RoomId); Put(body, RoomName); Put(body, SeatId); Put(body, Player);
        Span<byte> when = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(when, ExpiresUnixMs);
        body.AddRange(when.ToArray());
        body.Add((byte)((NewRoom ? 1 : 0) | (Open ? 2 : 0) | (Visible ? 4 : 0)));
        body.Add((byte)MaxPlayers);
        var bytes = body.ToArray();
        return [.. bytes, .. HMACSHA256.HashData(key, bytes)];
    }

    /// <summary>Why a ticket was not taken; <see cref="Ok"/> when it was.</summary>
    public enum Check { Ok, Malformed, Forged, Expired, OtherNode, OtherPlayer, UsedAlready }

    /// <summary>Reads and checks a ticket shown at node <paramref name="nodeId"/> by <paramref name="player"/>.</summary>
    public static Check TryOpen(ReadOnlySpan<byte> ticket, byte[] key, string nodeId, string player, long nowUnixMs, out RoomTicket? opened)
    {
        opened = null;
        if (ticket.Length <= MacBytes + 1) return Check.Malformed;
        var body = ticket[..^MacBytes];
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(key, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, ticket[^MacBytes..])) return Check.Forged;
        int at = 0;
        if (body[at++] != Version) return Check.Malformed;
        if (!Get(body, ref at, out var node) || !Get(body, ref at, out var room) || !Get(body, ref at, out var name)
            || !Get(body, ref at, out var seat) || !Get(body, ref at, out var who) || body.Length - at != 10) return Check.Malformed;
        long expires = BinaryPrimitives.ReadInt64LittleEndian(body.Slice(at, 8));
        byte flags = body[at + 8];
        int max = body[at + 9];
        opened = new RoomTicket(node, room, name, seat, who, expires, (flags & 1) != 0, max, (flags & 2) != 0, (flags & 4) != 0);
        if (expires <= nowUnixMs) return Check.Expired;
        if (node != nodeId) return Check.OtherNode;
        if (who != player) return Check.OtherPlayer;
        return Check.Ok;
    }

    private static void Put(List<byte> to, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > 255) throw new ArgumentException("ticket field too long");
        to.Add((byte)b.Length);
        to.AddRange(b);
    }

    private static bool Get(ReadOnlySpan<byte> from, ref int at, out string s)
    {
        s = "";
        if (at >= from.Length) return false;
        int n = from[at++];
        if (at + n > from.Length) return false;
        s = Encoding.UTF8.GetString(from.Slice(at, n));
        at += n;
        return true;
    }

    /// <summary>
    /// The shared key from its setting: base64 or hex of at least 32 bytes. There is no key built in: a node without
    /// one does not start.
    /// </summary>
    public static byte[]? ParseKey(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        byte[]? key = null;
        try { key = Convert.FromHexString(text); } catch (FormatException) { }
        if (key == null)
            try { key = Convert.FromBase64String(text); } catch (FormatException) { }
        return key is { Length: >= MinKeyBytes } ? key : null;
    }
}
