namespace ApexDrive.Rooms;

/// <summary>A player in the current room.</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int playerNumber, string displayName, bool isLocal)
    {
        PlayerNumber = playerNumber;
        DisplayName = displayName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room: 1 for the first in, then in order of arrival; never reused in a room.</summary>
    public int PlayerNumber { get; }

    /// <summary>The player's nick name as the server cleaned it (control characters removed, length capped).</summary>
    public string DisplayName { get; internal set; }

    /// <summary>This device's player.</summary>
    public bool IsLocal { get; }

    /// <summary>This player is the room's master client.</summary>
    public bool IsHost { get; internal set; }

    public override string ToString() => $"actor {PlayerNumber} \"{DisplayName}\"";
}
