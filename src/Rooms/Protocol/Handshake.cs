namespace ApexDrive.Rooms.Protocol;

/// <summary>Why the server turned a connection away (or later dropped it).</summary>
public enum RefusalReason : byte
{
    None = 0,
    /// <summary>The request was not one of ours, or of another version of the message set.</summary>
    WrongProtocol = 1,
    /// <summary>The server serves another game.</summary>
    WrongApplication = 2,
    /// <summary>The server runs another version of the game.</summary>
    WrongGameVersion = 3,
    /// <summary>The server has as many connections as it takes.</summary>
    ServerFull = 4,
    /// <summary>The connection sent too many malformed messages.</summary>
    Malformed = 5,
    /// <summary>The connection sat idle, outside any room, for too long.</summary>
    Idle = 6,
    /// <summary>The connection did not read what the server sent it, so its queue filled.</summary>
    TooSlow = 7,
    /// <summary>The server is stopping.</summary>
    ServerStopping = 8,
    /// <summary>
    /// Not a refusal: the first answer to every connection request, carrying a token that the client sends back with
    /// the same request. Only a request that comes back with its token takes a connection slot, so requests from
    /// addresses that never read their answers cost the server nothing.
    /// </summary>
    Challenge = 9,
    /// <summary>The connection kept sending far more messages than a game sends, for several seconds.</summary>
    Flooding = 10,
}

/// <summary>
/// The server's proof that a connection request reached an address that reads its answers: when it was made and a
/// keyed hash of that time and the client's address and port. Empty on a client's first request.
/// </summary>
public readonly record struct HandshakeToken(uint Issued, ulong MacHigh, ulong MacLow)
{
    /// <summary>The token on the wire.</summary>
    public const int Size = 4 + 8 + 8;

    /// <summary>No token (a first request).</summary>
    public bool IsEmpty => this == default;

    internal void Write(WireWriter w) => w.Int((int)Issued).ULong(MacHigh).ULong(MacLow);

    internal static HandshakeToken Read(ref WireReader r) => new((uint)r.Int(), r.ULong(), r.ULong());
}

/// <summary>The server's first answer to a connection request: send the request again with this token.</summary>
public readonly record struct ConnectChallenge(HandshakeToken Token)
{
    public void Write(WireWriter w)
    {
        w.Begin(0).Byte((byte)RefusalReason.Challenge);
        Token.Write(w);
    }

    public static bool TryRead(ReadOnlySpan<byte> m, out ConnectChallenge challenge)
    {
        var r = new WireReader(m);
        if (r.Byte() != 0 || r.Byte() != (byte)RefusalReason.Challenge) r.Fail();
        var token = HandshakeToken.Read(ref r);
        if (token.IsEmpty) r.Fail();
        challenge = new(token);
        return r.Done;
    }
}

/// <summary>
/// What a client says when it connects: the message set's version, the game it is, its nick name, and the token of
/// the server's challenge (empty the first time).
/// </summary>
public readonly record struct ConnectRequest(byte ProtocolVersion, string ApplicationId, string GameVersion, string DisplayName, HandshakeToken Token = default)
{
    public void Write(WireWriter w)
    {
        w.Begin(0);
        foreach (byte b in Wire.Magic) w.Byte(b);
        w.Byte(ProtocolVersion).String(ApplicationId).String(GameVersion).String(DisplayName);
        w.Bool(!Token.IsEmpty);
        if (!Token.IsEmpty) Token.Write(w);
    }

    /// <summary>
    /// Reads a request. A request with our magic and a version byte but another layout still yields its version,
    /// so the server can say "other version" rather than "not ours".
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> m, out ConnectRequest request)
    {
        request = default;
        var r = new WireReader(m);
        if (r.Byte() != 0) return false;
        foreach (byte b in Wire.Magic) if (r.Byte() != b) return false;
        byte version = r.Byte();
        if (r.Failed) return false;
        request = new ConnectRequest(version, "", "", "");
        if (version != Wire.ProtocolVersion) return true;
        var app = r.String(Wire.MaxIdentityBytes);
        var game = r.String(Wire.MaxIdentityBytes);
        var nick = r.String(Wire.MaxRequestTextBytes);
        var token = r.Bool() ? HandshakeToken.Read(ref r) : default;
        request = new ConnectRequest(version, app, game, nick, token);
        return r.Done;
    }
}

/// <summary>The server's reason for refusing or dropping a connection, sent with the refusal.</summary>
public readonly record struct Refusal(RefusalReason Reason, string Message)
{
    public void Write(WireWriter w) => w.Begin(0).Byte((byte)Reason).String(Message);

    public static bool TryRead(ReadOnlySpan<byte> m, out Refusal refusal)
    {
        var r = new WireReader(m);
        if (r.Byte() != 0) r.Fail();
        byte reason = r.Byte();
        var text = r.String(Wire.MaxReasonBytes);
        if (reason is 0 or (byte)RefusalReason.Challenge or > (byte)RefusalReason.Flooding) r.Fail();
        refusal = new((RefusalReason)reason, text);
        return r.Done;
    }
}
