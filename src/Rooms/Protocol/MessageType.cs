namespace ApexDrive.Rooms.Protocol;

/// <summary>The first byte of every message. Client requests are below 32, server messages from 32 on.</summary>
public enum MessageType : byte
{
    Create = 1,
    Join = 2,
    LeaveRoom = 3,
    SetDisplayName = 4,
    SetRoomFlags = 5,
    Spawn = 6,
    Destroy = 7,
    State = 8,
    RoomEvent = 9,
    /// <summary>Join the room a ticket names (after a <see cref="GoToNode"/> answer).</summary>
    JoinWithTicket = 30,

    Joined = 32,
    OperationFailed = 33,
    Left = 34,
    PlayerEntered = 35,
    PlayerLeft = 36,
    MasterChanged = 37,
    DisplayNameChanged = 38,
    RoomFlagsChanged = 39,
    Spawned = 40,
    Destroyed = 41,
    StateRelayed = 42,
    RoomEventRelayed = 43,
    /// <summary>The room is held by another node of the cluster: connect there and join with the ticket.</summary>
    GoToNode = 60,
}

/// <summary>Which request an <see cref="MessageType.OperationFailed"/> answers.</summary>
public enum RoomOperation : byte
{
    Join = 1,
    Create = 2,
    Leave = 3,
    SetDisplayName = 4,
    SetRoomFlags = 5,
    Spawn = 6,
    Destroy = 7,
    State = 8,
    RoomEvent = 9,
}
