namespace ApexDrive.Rooms;

/// <summary>The 16-bit codes of a failed room request, as the join-failed and create-failed callbacks receive them.</summary>
public static class RoomErrorCodes
{
    /// <summary>No room of that name exists.</summary>
    public const short NoSuchRoom = 1;
    /// <summary>The room holds as many players as it was created for.</summary>
    public const short RoomFull = 2;
    /// <summary>The room is closed for joining (its race has started).</summary>
    public const short RoomClosed = 3;
    /// <summary>A room of that name exists already.</summary>
    public const short RoomExists = 4;
    /// <summary>The room name is empty, too long or not plain text.</summary>
    public const short BadRoomName = 5;
    /// <summary>The request needs a connection to the room server.</summary>
    public const short NotConnected = 6;
    /// <summary>The request needs this device to be in a room, or not to be in one.</summary>
    public const short WrongState = 7;
    /// <summary>The server holds as many rooms as it takes.</summary>
    public const short ServerFull = 8;
    /// <summary>Only the owner of a networked object may move or destroy it.</summary>
    public const short NotOwner = 9;
    /// <summary>No networked object of that id exists.</summary>
    public const short NoSuchObject = 10;
    /// <summary>The player owns as many networked objects as one may.</summary>
    public const short TooManyObjects = 11;
    /// <summary>The resource path is not plain text of the accepted form.</summary>
    public const short BadResourcePath = 12;
    /// <summary>The request was well formed but asked for something out of range.</summary>
    public const short BadRequest = 13;
    /// <summary>A room is made for 1 to 16 players.</summary>
    public const short BadPlayerLimit = 14;
    /// <summary>Only the room's master client may open, close, show or hide the room.</summary>
    public const short NotMaster = 15;
    /// <summary>A cluster node refused the ticket it was shown (forged, expired, for another room or used already).</summary>
    public const short TicketRefused = 40;
    /// <summary>The cluster's room directory did not answer in time.</summary>
    public const short DirectoryUnavailable = 41;

    /// <summary>The text that goes with a code ("no such room", "room full", "room closed", ...).</summary>
    public static string Describe(short code) => code switch
    {
        NoSuchRoom => "no such room",
        RoomFull => "room full",
        RoomClosed => "room closed",
        RoomExists => "a room of that name exists",
        BadRoomName => "room names are 1 to 32 letters, digits, spaces, '-', '_' or '.'",
        NotConnected => "not connected to the room server",
        WrongState => "not possible in the current room state",
        ServerFull => "the room server holds no more rooms",
        NotOwner => "only the owner may do that",
        NoSuchObject => "no such networked object",
        TooManyObjects => "too many networked objects",
        BadResourcePath => "resource paths are up to 64 letters, digits, '/', '-', '_' or '.'",
        BadRequest => "bad request",
        BadPlayerLimit => "a room is for 1 to 16 players",
        NotMaster => "only the room's master client may do that",
        TicketRefused => "the room ticket was refused",
        DirectoryUnavailable => "the room directory did not answer; try again",
        _ => "failed",
    };
}
