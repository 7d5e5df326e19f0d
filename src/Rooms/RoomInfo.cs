namespace ApexDrive.Rooms;

/// <summary>The room this device is in, as last told by the server.</summary>
public sealed class RoomInfo
{
    internal readonly List<RoomPlayer> PlayerList = new();

    internal RoomInfo(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    /// <summary>The room's name.</summary>
    public string Name { get; }

    /// <summary>Most players the room holds.</summary>
    public int MaxPlayers { get; }

    /// <summary>Players in the room now, this device's included.</summary>
    public int PlayerCount => PlayerList.Count;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>The room may be listed.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Actor number of the master client.</summary>
    public int MasterActor { get; internal set; }

    /// <summary>The players in order of arrival.</summary>
    public IReadOnlyList<RoomPlayer> Players => PlayerList;

    /// <summary>The player with that actor number, or null.</summary>
    public RoomPlayer? Find(int actor)
    {
        foreach (var p in PlayerList) if (p.PlayerNumber == actor) return p;
        return null;
    }
}
