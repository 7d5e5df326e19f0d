using System.Diagnostics;

namespace ApexDrive.RoomCluster;

/// <summary>One node's last load and heartbeat; each beat is passed on to the node list for placing rooms.</summary>
public sealed class NodeGrain : Grain, INodeGrain
{
    private readonly IGrainFactory grains;
    private NodeLoad? load;
    private long beat;

    public NodeGrain(IGrainFactory grains) => this.grains = grains;

    public Task Beat(NodeLoad load)
    {
        this.load = load;
        beat = Stopwatch.GetTimestamp();
        return grains.GetGrain<INodeListGrain>(0).Beat(load);
    }

    public Task<(NodeLoad? Load, double SecondsAgo)> Status() =>
        Task.FromResult((load, load == null ? double.PositiveInfinity : Stopwatch.GetElapsedTime(beat).TotalSeconds));
}

/// <summary>The nodes that beat lately and their loads.</summary>
public sealed class NodeListGrain : Grain, INodeListGrain
{
    private sealed class Node
    {
        public required NodeLoad Load;
        public long Beat;
        public int PlacedSinceBeat;
    }

    private readonly Dictionary<string, Node> nodes = new(StringComparer.Ordinal);

    public Task Beat(NodeLoad load)
    {
        nodes[load.NodeId] = new Node { Load = load, Beat = Stopwatch.GetTimestamp() };
        return Task.CompletedTask;
    }

    /// <summary>How many players' worth of load the called node may carry above the least loaded and still take the room.</summary>
    public const double PreferredSlack = 8;

    public Task<NodeLoad?> PickLeastLoaded(string preferred)
    {
        Node? best = null;
        foreach (var n in LiveNodes())
            if (best == null || Weight(n) < Weight(best)) best = n;
        if (best != null && nodes.TryGetValue(preferred, out var own) && own != best
            && Stopwatch.GetElapsedTime(own.Beat) < DirectoryTiming.Silence && Weight(own) <= Weight(best) + PreferredSlack)
            best = own;
        if (best != null) best.PlacedSinceBeat++;
        return Task.FromResult(best?.Load);
    }

    // Connections now, plus two players for every room placed on it since it last said how it stands.
    private static double Weight(Node n) => n.Load.Connections + 2.0 * n.PlacedSinceBeat;

    public Task<string[]> Live() => Task.FromResult(LiveNodes().Select(n => n.Load.NodeId).ToArray());

    private IEnumerable<Node> LiveNodes()
    {
        foreach (var n in nodes.Values)
            if (Stopwatch.GetElapsedTime(n.Beat) < DirectoryTiming.Silence) yield return n;
    }
}
