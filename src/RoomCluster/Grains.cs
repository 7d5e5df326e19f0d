namespace ApexDrive.RoomCluster;

/// <summary>The load a node reports with each heartbeat.</summary>
[GenerateSerializer, Alias("apexdrive.NodeLoad")]
public sealed record NodeLoad(
    [property: Id(0)] string NodeId,
    [property: Id(1)] string Host,
    [property: Id(2)] int Port,
    [property: Id(3)] int Rooms,
    [property: Id(4)] int Connections,
    [property: Id(5)] double CpuPercent,
    [property: Id(6)] long MemoryBytes);

/// <summary>One room as its node reports it to the grain of its name.</summary>
[GenerateSerializer, Alias("apexdrive.RoomState")]
public sealed record RoomState(
    [property: Id(0)] string RoomId,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] int Players,
    [property: Id(3)] bool Open,
    [property: Id(4)] string[] Seats,
    [property: Id(5)] bool Closed);

/// <summary>A player asking the grain of a room name for a seat: join only, or open a room with these rules when none has one.</summary>
[GenerateSerializer, Alias("apexdrive.SeatRequest")]
public sealed record SeatRequest(
    [property: Id(0)] string FromNode,
    [property: Id(1)] bool Create,
    [property: Id(2)] int MaxPlayers,
    [property: Id(3)] bool Open,
    [property: Id(4)] bool Visible);

/// <summary>Where the seat is; <see cref="Found"/> false when no room has one (and none was to be opened).</summary>
[GenerateSerializer, Alias("apexdrive.SeatAnswer")]
public sealed record SeatAnswer(
    [property: Id(0)] bool Found,
    [property: Id(1)] string RoomId = "",
    [property: Id(2)] string SeatId = "",
    [property: Id(3)] string NodeId = "",
    [property: Id(4)] string Host = "",
    [property: Id(5)] int Port = 0,
    [property: Id(6)] bool NewRoom = false,
    [property: Id(7)] int MaxPlayers = 0,
    [property: Id(8)] bool Open = true,
    [property: Id(9)] bool Visible = true,
    [property: Id(10)] bool NoLiveNode = false);

/// <summary>
/// The open rooms of one name ("Forest") across the cluster and the node holding each. Calls come one at a time,
/// so two players asking at once cannot both take the last seat, nor open two rooms where one would do.
/// </summary>
[Alias("apexdrive.IRoomNameGrain")]
public interface IRoomNameGrain : IGrainWithStringKey
{
    [Alias("Seat")] Task<SeatAnswer> Seat(SeatRequest request);

    /// <summary>A node's rooms of this name: changed ones, or (<paramref name="complete"/>) all it holds, so the rest of its rooms are gone.</summary>
    [Alias("Sync")] Task Sync(string nodeId, string host, int port, RoomState[] rooms, bool complete);

    /// <summary>Open rooms now, for logs and tests: room id, node id, players, seats kept.</summary>
    [Alias("List")] Task<string[]> List();
}

/// <summary>One room server of the cluster: its last load and heartbeat.</summary>
[Alias("apexdrive.INodeGrain")]
public interface INodeGrain : IGrainWithStringKey
{
    [Alias("Beat")] Task Beat(NodeLoad load);

    /// <summary>The last load and how long ago it came, or null when never.</summary>
    [Alias("Status")] Task<(NodeLoad? Load, double SecondsAgo)> Status();
}

/// <summary>Every node that beat lately, for placing new rooms (key 0).</summary>
[Alias("apexdrive.INodeListGrain")]
public interface INodeListGrain : IGrainWithIntegerKey
{
    [Alias("Beat")] Task Beat(NodeLoad load);

    /// <summary>
    /// The live node with the least load, counting rooms placed on it since its last beat; <paramref name="preferred"/>
    /// (the node the player called) when it is within a few players of that, which spares the player a hop. Null when
    /// no node is live.
    /// </summary>
    [Alias("PickLeastLoaded")] Task<NodeLoad?> PickLeastLoaded(string preferred);

    [Alias("Live")] Task<string[]> Live();
}
