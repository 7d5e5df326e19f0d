namespace ApexDrive.Rooms;

/// <summary>Why this device is not (or no longer) connected to the room server.</summary>
public enum DisconnectCause
{
    /// <summary>Still connected, or never tried.</summary>
    None = 0,
    /// <summary>The game asked to disconnect.</summary>
    ClientDisconnect = 1,
    /// <summary>Nothing answered at the configured host and port.</summary>
    ServerUnreachable = 2,
    /// <summary>The server refused the connection; the message says why (another game, another version, full).</summary>
    Refused = 3,
    /// <summary>The server stopped answering.</summary>
    Timeout = 4,
    /// <summary>The server closed the connection (it stopped, or dropped this device; the message says why).</summary>
    ServerClosed = 5,
    /// <summary>The network failed (no route, unknown host).</summary>
    NetworkError = 6,
    /// <summary>The settings do not name a usable server (empty host, port out of range).</summary>
    BadSettings = 7,
}
