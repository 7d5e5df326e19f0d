namespace ApexDrive.Rooms;

/// <summary>Where the room server is and which game this is: read from the game's settings file.</summary>
public sealed record RoomClientSettings
{
    /// <summary>Host name or address of the room server.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>UDP port of the room server.</summary>
    public int Port { get; init; } = 27960;

    /// <summary>The game's application id: a server serving another id refuses the connection.</summary>
    public string ApplicationId { get; init; } = "apexdrive";

    /// <summary>The game's version: players of different versions never meet.</summary>
    public string GameVersion { get; init; } = "1";

    /// <summary>
    /// When the host is this machine (127.0.0.1 or localhost) and nothing holds the port, start a room server inside
    /// this process on that port; a second game on the machine then finds it.
    /// </summary>
    public bool EmbedServerWhenLocal { get; init; } = true;

    /// <summary>
    /// Starts the room server of <see cref="EmbedServerWhenLocal"/> outside this process, on the port given, and says
    /// whether it started one. The game runs it as a background process of its own that outlives the game, so a race
    /// goes on when the game that started the server quits. Null runs the server inside this process instead.
    /// </summary>
    public Func<int, bool>? StartLocalServer { get; init; }

    /// <summary>
    /// Milliseconds without a word from the server before the connection counts as lost: a server that goes silent is
    /// noticed within this time (the client and the server ping each other several times in it).
    /// </summary>
    public int TimeoutMilliseconds { get; init; } = DefaultTimeoutMilliseconds;

    /// <summary>The timeout of the game's connections, at both ends: a silent peer is noticed within 3 s.</summary>
    public const int DefaultTimeoutMilliseconds = 2_500;
}
