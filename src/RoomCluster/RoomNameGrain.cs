using System.Diagnostics;

namespace ApexDrive.RoomCluster;

/// <summary>
/// The directory's grain of one room name: the rooms of the name that can seat a player. Its state lives in memory
/// only: every node reports all such rooms each second, so a grain that comes back on another silo knows the cluster's rooms again within a second, and a room
/// whose node fell silent is forgotten within <see cref="DirectoryTiming.Silence"/>.
/// </summary>
public sealed class RoomNameGrain : Grain, IRoomNameGrain
{
    private sealed class Entry
    {
        public required string RoomId, NodeId, Host;
        public int Port, MaxPlayers, Players;
        public bool Open = true, Visible = true;
        /// <summary>Its node has reported it: it exists there. Until then whoever arrives first opens it.</summary>
        public bool Reported;
        public long Seen;
        public HashSet<string> Seated = new(StringComparer.Ordinal);
        public Dictionary<string, long> Held = new(StringComparer.Ordinal);

        public int FreeSeats(long now)
        {
            int held = 0;
            foreach (var (seat, until) in Held)
                if (until > now && !Seated.Contains(seat)) held++;
            return MaxPlayers - Players - held;
        }
    }

    private readonly Dictionary<string, Entry> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> nodeSeen = new(StringComparer.Ordinal);
    private readonly IGrainFactory grains;
    private long lastPrune;

    public RoomNameGrain(IGrainFactory grains) => this.grains = grains;

    private static long Now => Stopwatch.GetTimestamp();
    private static long After(TimeSpan t) => Now + (long)(t.TotalSeconds * Stopwatch.Frequency);

    public async Task<SeatAnswer> Seat(SeatRequest request)
    {
        long now = Now;
        Prune(now);
        // An open room with a free seat, the fullest first so pairs fill before new rooms open; this node's first among equals.
        Entry? best = null;
        foreach (var e in rooms.Values)
        {
            if (!e.Open || e.FreeSeats(now) <= 0) continue;
            if (request.Create && e.MaxPlayers != request.MaxPlayers) continue;
            if (best == null || Better(e, best, request.FromNode, now)) best = e;
        }
        if (best != null) return Hold(best, request);
        if (!request.Create) return new SeatAnswer(false);

        var node = await grains.GetGrain<INodeListGrain>(0).PickLeastLoaded(request.FromNode);
        if (node == null) return new SeatAnswer(false, NoLiveNode: true);
        // The grain takes no other call while it waits for the node list, so nothing else changed meanwhile.
        var entry = new Entry
        {
            RoomId = $"{this.GetPrimaryKeyString()}-{Guid.NewGuid().ToString("N")[..12]}",
            NodeId = node.NodeId, Host = node.Host, Port = node.Port,
            MaxPlayers = request.MaxPlayers, Open = request.Open, Visible = request.Visible, Seen = Now,
        };
        rooms[entry.RoomId] = entry;
        return Hold(entry, request);
    }

    private static bool Better(Entry a, Entry b, string fromNode, long now)
    {
        int fa = a.FreeSeats(now), fb = b.FreeSeats(now);
        if (fa != fb) return fa < fb;
        return a.NodeId == fromNode && b.NodeId != fromNode;
    }

    // A room its node has not reported yet may not be there yet either: every seat of it carries the room's rules,
    // and the first player to arrive opens it.
    private static SeatAnswer Hold(Entry e, SeatRequest r)
    {
        var seat = Guid.NewGuid().ToString("N")[..16];
        e.Held[seat] = After(DirectoryTiming.SeatHeld);
        return new SeatAnswer(true, e.RoomId, seat, e.NodeId, e.Host, e.Port, !e.Reported, e.MaxPlayers, e.Open, e.Visible);
    }

    public Task Sync(string nodeId, string host, int port, RoomState[] reported, bool complete)
    {
        long now = Now;
        nodeSeen[nodeId] = now;
        HashSet<string>? present = complete ? new(StringComparer.Ordinal) : null;
        foreach (var r in reported)
        {
            // Only rooms that can seat someone matter here: a full or closed one (a race under way) is forgotten
            // until a player leaving it opens a seat again.
            if (r.Closed || !r.Open || r.Players >= r.MaxPlayers)
            {
                rooms.Remove(r.RoomId);
                continue;
            }
            present?.Add(r.RoomId);
            if (!rooms.TryGetValue(r.RoomId, out var e) || e.NodeId != nodeId)
                rooms[r.RoomId] = e = new Entry { RoomId = r.RoomId, NodeId = nodeId, Host = host, Port = port };
            e.MaxPlayers = r.MaxPlayers;
            e.Players = r.Players;
            e.Open = r.Open;
            e.Reported = true;
            e.Seen = now;
            e.Seated = new HashSet<string>(r.Seats, StringComparer.Ordinal);
            foreach (var seat in r.Seats) e.Held.Remove(seat);
        }
        if (present != null)
        {
            // Rooms of this node it no longer holds are gone, unless just placed there and still awaited.
            var gone = new List<string>();
            foreach (var e in rooms.Values)
                if (e.NodeId == nodeId && !present.Contains(e.RoomId) && !Awaited(e, now)) gone.Add(e.RoomId);
            foreach (var id in gone) rooms.Remove(id);
        }
        Prune(now);
        return Task.CompletedTask;
    }

    private static bool Awaited(Entry e, long now)
    {
        if (e.Players > 0) return false;
        foreach (var until in e.Held.Values) if (until > now) return true;
        return false;
    }

    /// <summary>Forgets rooms whose node fell silent, and seats held past their time.</summary>
    private void Prune(long now)
    {
        if (now - lastPrune < Stopwatch.Frequency / 4) return;
        lastPrune = now;
        long silence = (long)(DirectoryTiming.Silence.TotalSeconds * Stopwatch.Frequency);
        List<string>? gone = null;
        foreach (var e in rooms.Values)
        {
            foreach (var (seat, until) in e.Held.ToList()) if (until <= now) e.Held.Remove(seat);
            long heard = nodeSeen.TryGetValue(e.NodeId, out var t) ? Math.Max(t, e.Seen) : e.Seen;
            if (now - heard > silence) (gone ??= new()).Add(e.RoomId);
        }
        if (gone != null) foreach (var id in gone) rooms.Remove(id);
    }

    public Task<string[]> List()
    {
        long now = Now;
        Prune(now);
        return Task.FromResult(rooms.Values.Select(e => $"{e.RoomId} on {e.NodeId}: {e.Players}/{e.MaxPlayers}, {e.FreeSeats(now)} free{(e.Open ? "" : ", closed")}").ToArray());
    }
}
