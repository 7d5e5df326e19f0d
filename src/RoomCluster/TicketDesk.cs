namespace ApexDrive.RoomCluster;

/// <summary>
/// Where a node checks the tickets players bring: signed with the cluster's key, not expired, for this node and
/// this player, and each seat taken once.
/// </summary>
public sealed class TicketDesk
{
    private readonly byte[] key;
    private readonly string nodeId;
    private readonly Dictionary<string, long> used = new(StringComparer.Ordinal);

    public TicketDesk(byte[] key, string nodeId)
    {
        if (key.Length < RoomTicket.MinKeyBytes) throw new ArgumentException("the ticket key is too short", nameof(key));
        this.key = key;
        this.nodeId = nodeId;
    }

    /// <summary>Signs a ticket.</summary>
    public byte[] Sign(RoomTicket ticket) => ticket.Sign(key);

    /// <summary>Checks a ticket shown here by <paramref name="player"/> at <paramref name="nowUnixMs"/>.</summary>
    public RoomTicket.Check Check(ReadOnlySpan<byte> ticket, string player, long nowUnixMs, out RoomTicket? opened)
    {
        var check = RoomTicket.TryOpen(ticket, key, nodeId, player, nowUnixMs, out opened);
        if (check != RoomTicket.Check.Ok) return check;
        lock (used)
        {
            foreach (var (seat, until) in used.ToList()) if (until <= nowUnixMs) used.Remove(seat);
            if (!used.TryAdd(opened!.SeatId, opened.ExpiresUnixMs)) return RoomTicket.Check.UsedAlready;
        }
        return check;
    }
}
