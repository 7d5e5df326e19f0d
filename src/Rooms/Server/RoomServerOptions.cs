namespace ApexDrive.Rooms.Server;

/// <summary>How a room server runs and what it takes from its connections.</summary>
public sealed record RoomServerOptions
{
    /// <summary>UDP port to listen on; 0 picks a free one (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; init; } = 27960;

    /// <summary>Listen on every address of the machine (so other machines can join), or on the loopback address only.</summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>The game's application id; connections of another id are refused.</summary>
    public string ApplicationId { get; init; } = "apexdrive";

    /// <summary>The game's version; connections of another version are refused.</summary>
    public string GameVersion { get; init; } = "1";

    /// <summary>Connections taken at once.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// Connections taken at once from one address. Players behind one address (a home) share it, so it is well above
    /// a household's games. Games on the server's own machine (the loopback address) are not held to it unless
    /// <see cref="LimitLoopback"/> is set: tests and load runs start many there.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Holds the loopback address to <see cref="MaxConnectionsPerAddress"/> too.</summary>
    public bool LimitLoopback { get; init; }

    /// <summary>Seconds the token of a connection challenge stays good (a client sends it back within a round trip).</summary>
    public int HandshakeTokenSeconds { get; init; } = 10;

    /// <summary>Connection requests in one second that come to nothing (challenges never answered, bad tokens, addresses over their limit) from which the log says the server is being flooded.</summary>
    public int FloodLogThreshold { get; init; } = 100;

    /// <summary>
    /// A connection sending more than this many times <see cref="MaxMessagesPerSecond"/> in a second is flooding (it
    /// is throttled to the rate all the while); a game sends its car's state 30 times a second, headless tests at ten
    /// times real time 300.
    /// </summary>
    public int FloodRateFactor { get; init; } = 3;

    /// <summary>Seconds in a row a connection may keep flooding before it is dropped.</summary>
    public int FloodSecondsBeforeDrop { get; init; } = 5;

    /// <summary>Rooms held at once.</summary>
    public int MaxRooms { get; init; } = 4096;

    /// <summary>Messages one connection may send per second on average (state at 30 Hz leaves room to spare).</summary>
    public int MaxMessagesPerSecond { get; init; } = 200;

    /// <summary>Malformed messages one connection may send before it is dropped.</summary>
    public int MaxMalformedPerConnection { get; init; } = 100;

    /// <summary>Reliable messages sent to one connection and not yet acknowledged before it counts as too slow and is dropped.</summary>
    public int MaxQueuedReliable { get; init; } = 512;

    /// <summary>Seconds a connection may stay outside any room before it is dropped.</summary>
    public double IdleSeconds { get; init; } = 120;

    /// <summary>
    /// Milliseconds without any packet before a connection counts as gone (a half-open connection, or a game that
    /// was killed): the same as the games' own, so a silent peer is noticed within 3 s at either end.
    /// </summary>
    public int TimeoutMilliseconds { get; init; } = RoomClientSettings.DefaultTimeoutMilliseconds;
}
