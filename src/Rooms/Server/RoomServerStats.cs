namespace ApexDrive.Rooms.Server;

/// <summary>A room server's counters at one moment.</summary>
public readonly record struct RoomServerStats(
    int Connections, int Rooms, long MessagesReceived, long BytesReceived, long Malformed, long Throttled,
    long Refused, long ConnectionsRefused, long ConnectionsDropped, long MessagesSent, long Faults);
