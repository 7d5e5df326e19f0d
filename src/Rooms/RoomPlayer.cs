namespace ApexDrive.Rooms;

/// <summary>A player in the current room.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room: 1 for the first in, then in order of arrival; never reused in a room.</summary>
    public int ActorNumber { get; }

    /// <summary>The player's nick name as the server cleaned it (control characters removed, length capped).</summary>
    public string NickName { get; internal set; }

    /// <summary>This device's player.</summary>
    public bool IsLocal { get; }

    /// <summary>This player is the room's master client.</summary>
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"actor {ActorNumber} \"{NickName}\"";
}
