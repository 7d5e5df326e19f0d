using ApexDrive.Rooms;
using ApexDrive.Rooms.Server;

namespace ApexDrive.RoomCluster;

/// <summary>Who this node is to the others: its id and the address games are sent to.</summary>
public sealed record NodeIdentity(string NodeId, string Host, int Port);

/// <summary>
/// The room directory as a node's room server sees it: seats come from the grain of the room's name, tickets are
/// signed and checked with the shared key, and the node's rooms are reported to their grains as they change and all
/// of them once a second.
/// </summary>
public sealed class ClusterDirectory : IRoomDirectory, IAsyncDisposable
{
    private readonly IGrainFactory grains;
    private readonly NodeIdentity self;
    private readonly TicketDesk desk;
    private readonly Action<string>? log;
    private readonly Func<NodeLoad> load;
    private readonly object gate = new();
    private readonly Dictionary<string, RoomReport> changed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomReport> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    private readonly HashSet<string> sending = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private Task? loop;
    private long placements, redirects, ticketsTaken, ticketsRefused, failures;

    public ClusterDirectory(IGrainFactory grains, NodeIdentity self, byte[] key, Func<NodeLoad> load, Action<string>? log = null)
    {
        this.grains = grains;
        this.self = self;
        desk = new TicketDesk(key, self.NodeId);
        this.load = load;
        this.log = log;
    }

    public bool Routes => true;

    /// <summary>Placements answered, of them sent elsewhere, tickets taken and refused, directory calls that failed.</summary>
    public (long Placements, long Redirects, long TicketsTaken, long TicketsRefused, long Failures) Counters =>
        (Interlocked.Read(ref placements), Interlocked.Read(ref redirects), Interlocked.Read(ref ticketsTaken), Interlocked.Read(ref ticketsRefused), Interlocked.Read(ref failures));

    /// <summary>Starts the heartbeat and the reports.</summary>
    public void Start() => loop ??= Task.Run(() => Run(stop.Token));

    /// <summary>Beats once now (true when the directory answered).</summary>
    public async Task<bool> BeatAsync()
    {
        try
        {
            await grains.GetGrain<INodeGrain>(self.NodeId).Beat(load()).WaitAsync(TimeSpan.FromSeconds(5));
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Interlocked.Increment(ref failures);
            log?.Invoke($"room node: heartbeat failed: {e.GetBaseException().Message}");
            return false;
        }
    }

    public async Task<RoomPlacement> PlaceAsync(PlacementRequest request)
    {
        var rules = request.Rules;
        var ask = new SeatRequest(self.NodeId, rules != null, rules?.MaxPlayers ?? 0, rules?.IsOpen ?? true, rules?.IsVisible ?? true);
        var grain = grains.GetGrain<IRoomNameGrain>(request.Name);
        SeatAnswer? answer = null;
        // A grain whose silo just died answers again once the cluster has noticed (a few seconds): keep asking for a while.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(8);
        while (answer == null)
        {
            try
            {
                answer = await grain.Seat(ask).WaitAsync(TimeSpan.FromSeconds(4));
            }
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                Interlocked.Increment(ref failures);
                if (DateTime.UtcNow > until)
                {
                    log?.Invoke($"room node: the directory did not place \"{request.Name}\": {e.GetBaseException().Message}");
                    return RoomPlacement.Refuse(RoomErrorCodes.DirectoryUnavailable);
                }
                await Task.Delay(300);
            }
        }
        Interlocked.Increment(ref placements);
        if (!answer.Found) return RoomPlacement.Refuse(answer.NoLiveNode ? RoomErrorCodes.DirectoryUnavailable : RoomErrorCodes.NoSuchRoom);
        var newRoom = answer.NewRoom ? new RoomRules { MaxPlayers = answer.MaxPlayers, IsOpen = answer.Open, IsVisible = answer.Visible } : null;
        if (answer.NodeId == self.NodeId)
            return new RoomPlacement(PlacementKind.Here) { RoomId = answer.RoomId, SeatId = answer.SeatId, RoomName = request.Name, NewRoom = newRoom };
        Interlocked.Increment(ref redirects);
        var ticket = new RoomTicket(answer.NodeId, answer.RoomId, request.Name, answer.SeatId, request.DisplayName,
            DateTimeOffset.UtcNow.Add(DirectoryTiming.SeatHeld).ToUnixTimeMilliseconds(), answer.NewRoom, answer.MaxPlayers, answer.Open, answer.Visible);
        return new RoomPlacement(PlacementKind.Elsewhere) { Host = answer.Host, Port = answer.Port, Ticket = desk.Sign(ticket) };
    }

    public RoomPlacement Admit(ReadOnlySpan<byte> ticket, string displayName)
    {
        var check = desk.Check(ticket, displayName, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), out var t);
        if (check != RoomTicket.Check.Ok)
        {
            Interlocked.Increment(ref ticketsRefused);
            log?.Invoke($"room node: refused a room ticket ({check})");
            return RoomPlacement.Refuse(RoomErrorCodes.TicketRefused);
        }
        Interlocked.Increment(ref ticketsTaken);
        var newRoom = t!.NewRoom ? new RoomRules { MaxPlayers = t.MaxPlayers, IsOpen = t.Open, IsVisible = t.Visible } : null;
        return new RoomPlacement(PlacementKind.Here) { RoomId = t.RoomId, SeatId = t.SeatId, RoomName = t.RoomName, NewRoom = newRoom };
    }

    public void Report(RoomReport report)
    {
        lock (gate)
        {
            changed[report.RoomId] = report;
            names.Add(report.Name);
            if (report.Closed) held.Remove(report.RoomId);
            else held[report.RoomId] = report;
        }
    }

    private async Task Run(CancellationToken token)
    {
        var lastFull = DateTime.MinValue;
        int beating = 0;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(100, token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            bool full = DateTime.UtcNow - lastFull >= DirectoryTiming.Beat;
            if (full) lastFull = DateTime.UtcNow;
            // Each name's grain is told on its own: one whose silo just died (its calls wait for a timeout) holds up
            // no other, so the rooms of the names still served stay fresh there.
            var batches = new List<(string Name, RoomState[] Rooms)>();
            lock (gate)
            {
                foreach (var name in full ? names : changed.Values.Select(r => r.Name).ToHashSet())
                {
                    if (sending.Contains(name)) continue;
                    var rooms = changed.Values.Where(r => r.Name == name).ToList();
                    // The complete report holds the rooms that can seat someone; the grain forgets the others.
                    if (full) rooms = held.Values.Where(r => r.Name == name && r.Open && r.Players < r.MaxPlayers).Concat(rooms.Where(r => r.Closed)).ToList();
                    foreach (var r in changed.Values.Where(r => r.Name == name).ToList()) changed.Remove(r.RoomId);
                    sending.Add(name);
                    batches.Add((name, rooms.Select(State).ToArray()));
                }
            }
            foreach (var (name, rooms) in batches) _ = Send(name, rooms, full);
            if (full && Interlocked.CompareExchange(ref beating, 1, 0) == 0)
                _ = BeatAsync().ContinueWith(_ => Volatile.Write(ref beating, 0), TaskScheduler.Default);
        }
    }

    private async Task<bool> Send(string name, RoomState[] rooms, bool complete)
    {
        try
        {
            await grains.GetGrain<IRoomNameGrain>(name).Sync(self.NodeId, self.Host, self.Port, rooms, complete).WaitAsync(TimeSpan.FromSeconds(4));
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The next complete report puts it right.
            Interlocked.Increment(ref failures);
            log?.Invoke($"room node: reporting rooms of \"{name}\" failed: {e.GetBaseException().Message}");
            return false;
        }
        finally
        {
            lock (gate) sending.Remove(name);
        }
    }

    private static RoomState State(RoomReport r) => new(r.RoomId, r.MaxPlayers, r.Players, r.Open, r.Seats.ToArray(), r.Closed);

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (loop != null) await loop.ConfigureAwait(false);
        stop.Dispose();
    }
}
