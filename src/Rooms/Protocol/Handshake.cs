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
}

/// <summary>What a client says when it connects: the message set's version, the game it is, and its nick name.</summary>
public readonly record struct ConnectRequest(byte ProtocolVersion, string ApplicationId, string GameVersion, string DisplayName)
{
    public void Write(WireWriter w)
    {
        w.Begin(0);
        foreach (byte b in Wire.Magic) w.Byte(b);
        w.Byte(ProtocolVersion).String(ApplicationId).String(GameVersion).String(DisplayName);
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
        request = new ConnectRequest(version, app, game, nick);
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
        if (reason == 0 || reason > (byte)RefusalReason.ServerStopping) r.Fail();
        refusal = new((RefusalReason)reason, text);
        return r.Done;
    }
}
