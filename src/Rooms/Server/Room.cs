using ApexDrive.Rooms.Protocol;

namespace ApexDrive.Rooms.Server;

/// <summary>One room on the server, one race: its players in order of arrival, its master, its switches and its networked objects.</summary>
public sealed class Room
{
    internal readonly List<Session> Players = new();
    internal readonly Dictionary<int, SpawnMessage> Objects = new();
    private int nextActor = 1;

    public Room(long id, string name, int maxPlayers, bool open, bool visible)
    {
        Id = id;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = open;
        IsVisible = visible;
    }

    /// <summary>The server's number for this room, unique among its rooms (many rooms may share a name).</summary>
    public long Id { get; }

    /// <summary>The name players asked for ("Forest"); the players of every room of that name see it.</summary>
    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MasterActor { get; internal set; }
    public int PlayerCount => Players.Count;

    /// <summary>Actor numbers go up to 32767 (they fill the upper half of object ids); a room that used them all takes nobody more.</summary>
    internal bool HasActorNumbersLeft => nextActor <= short.MaxValue;

    internal int NextActor() => nextActor++;
}
