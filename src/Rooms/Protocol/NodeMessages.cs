namespace ApexDrive.Rooms.Protocol;

/// <summary>
/// The answer of a cluster node when the room a player asked for is held by another node: that node's address and a
/// short signed ticket naming the room and the player. The client connects there and sends the ticket.
/// </summary>
public readonly record struct GoToNodeMessage(string Host, ushort Port, byte[] Ticket)
{
    /// <summary>Longest ticket carried.</summary>
    public const int MaxTicketBytes = 400;

    public void Write(WireWriter w) => w.Begin(MessageType.GoToNode).String(Host).UShort(Port).Blob(Ticket);

    public static bool TryRead(ReadOnlySpan<byte> m, out GoToNodeMessage msg)
    {
        var r = Msg.Open(m, MessageType.GoToNode);
        var host = r.String(Wire.MaxIdentityBytes);
        ushort port = r.UShort();
        var ticket = r.Blob(MaxTicketBytes).ToArray();
        if (host.Length == 0 || port == 0 || ticket.Length == 0) r.Fail();
        msg = new(host, port, ticket);
        return r.Done;
    }
}

/// <summary>Join the room the ticket names.</summary>
public readonly record struct JoinWithTicketMessage(byte[] Ticket)
{
    public void Write(WireWriter w) => w.Begin(MessageType.JoinWithTicket).Blob(Ticket);

    public static bool TryRead(ReadOnlySpan<byte> m, out JoinWithTicketMessage msg)
    {
        var r = Msg.Open(m, MessageType.JoinWithTicket);
        var ticket = r.Blob(GoToNodeMessage.MaxTicketBytes).ToArray();
        if (ticket.Length == 0) r.Fail();
        msg = new(ticket);
        return r.Done;
    }
}
