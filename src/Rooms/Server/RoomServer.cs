using System.Diagnostics;
using System.Net;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;

namespace ApexDrive.Rooms.Server;

/// <summary>
/// The room server: authoritative for rooms, players and who owns which networked object. It runs on one thread of
/// its own. Everything a connection sends is checked for size and shape; a malformed message is dropped and counted,
/// a connection that keeps sending them, floods, stops reading or idles outside a room is dropped, so one client
/// cannot slow down the rooms of others.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerOptions options;
    private readonly Action<string>? log;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    private readonly IRoomTable rooms;
    private readonly WireWriter writer = new();
    private readonly byte[] relay = new byte[StateMessage.Size];
    private readonly List<Session> sessions = new();
    private readonly List<Session> toDrop = new();
    private Thread? thread;
    private volatile bool stopping;
    private long lastHousekeeping;
    private long faults, messagesReceived, bytesReceived, malformed, throttled, refused, connectionsRefused, connectionsDropped, messagesSent;
    private int connectionCount, roomCount;

    /// <summary>
    /// A server with the given options; <paramref name="rooms"/> defaults to an in-memory table, and
    /// <paramref name="directory"/> to none (a single server: the table alone decides where players go).
    /// </summary>
    public RoomServer(RoomServerOptions options, Action<string>? log = null, IRoomTable? rooms = null, IRoomDirectory? directory = null)
    {
        this.options = options;
        this.log = log;
        this.rooms = rooms ?? new LocalRoomTable();
        this.directory = directory ?? NoRoomDirectory.Instance;
        StartHandshakes();
        QuietTransportLog.Install();
        net = new NetManager(listener)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = false,
            DisconnectTimeout = Math.Max(1000, options.TimeoutMilliseconds),
            UnconnectedMessagesEnabled = false,
            UpdateTime = 5,
            // The system's own receive and send calls, without a managed address object per datagram.
            UseNativeSockets = true,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += _ => { };
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.DeliveryEvent += (_, data) =>
        {
            if (data is Session s && s.Unacknowledged > 0) s.Unacknowledged--;
        };
    }

    /// <summary>The UDP port the server listens on (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>The server is running.</summary>
    public bool IsRunning => thread != null && !stopping;

    /// <summary>Its counters now (safe to read from any thread).</summary>
    public RoomServerStats Stats => new(
        Volatile.Read(ref connectionCount), Volatile.Read(ref roomCount), Interlocked.Read(ref messagesReceived),
        Interlocked.Read(ref bytesReceived), Interlocked.Read(ref malformed), Interlocked.Read(ref throttled),
        Interlocked.Read(ref refused), Interlocked.Read(ref connectionsRefused), Interlocked.Read(ref connectionsDropped),
        Interlocked.Read(ref messagesSent), Interlocked.Read(ref faults));

    /// <summary>Opens the port and starts serving on a thread of its own; false when the port is taken.</summary>
    public bool Start()
    {
        if (thread != null) return true;
        var v4 = options.LoopbackOnly ? IPAddress.Loopback : IPAddress.Any;
        var v6 = options.LoopbackOnly ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        bool started;
        try
        {
            started = net.Start(v4, v6, options.Port);
        }
        catch (System.Net.Sockets.SocketException)
        {
            started = false;
        }
        if (!started)
        {
            net.Stop();
            return false;
        }
        Port = net.LocalPort;
        thread = new Thread(Run) { IsBackground = true, Name = "room server" };
        thread.Start();
        log?.Invoke($"room server: listening on UDP port {Port} (application \"{options.ApplicationId}\", game version \"{options.GameVersion}\")");
        return true;
    }

    /// <summary>Stops serving: every connection is told the server is stopping.</summary>
    public void Stop()
    {
        if (thread == null || stopping) return;
        stopping = true;
        thread.Join();
        var bye = RefusalBytes(RefusalReason.ServerStopping, "the room server stopped");
        foreach (var s in sessions) s.Peer.Disconnect(bye);
        net.PollEvents();
        Thread.Sleep(20);
        net.Stop();
        log?.Invoke($"room server: stopped ({rooms.Count} rooms and {sessions.Count} connections closed)");
    }

    public void Dispose()
    {
        Stop();
        if (thread == null) net.Stop();
    }

    private void Run()
    {
        while (!stopping)
        {
            try
            {
                net.PollEvents();
                RunPosted();
                long now = Stopwatch.GetTimestamp();
                if (Stopwatch.GetElapsedTime(lastHousekeeping, now).TotalMilliseconds >= 250)
                {
                    lastHousekeeping = now;
                    Housekeeping(now);
                }
            }
            catch (Exception e)
            {
                // A fault of ours must not take every room down: log it, count it, serve on.
                Interlocked.Increment(ref faults);
                log?.Invoke($"room server: fault while serving: {e}");
            }
            Thread.Sleep(1);
        }
    }

    private void Housekeeping(long now)
    {
        foreach (var s in sessions)
            if (s.Room == null && Stopwatch.GetElapsedTime(s.LastRoomTime, now).TotalSeconds > options.IdleSeconds)
                MarkDrop(s, RefusalReason.Idle, "dropped after sitting idle outside a room");
        DropMarked();
        if (flood.Report(tokens.Now, options.MaxConnectionsPerAddress) is { } line) log?.Invoke(line);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session s) return;
        peer.Tag = null;
        if (s.Room != null) Leave(s);
        RemoveSession(s);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is not Session s || s.Dropping) return;
            var m = reader.GetRemainingBytesSpan();
            Interlocked.Increment(ref messagesReceived);
            Interlocked.Add(ref bytesReceived, m.Length);
            long now = Stopwatch.GetTimestamp();
            if (KeepsFlooding(s, now))
            {
                MarkDrop(s, RefusalReason.Flooding,
                    $"dropped for sending over {options.FloodRateFactor * options.MaxMessagesPerSecond} messages a second for {options.FloodSecondsBeforeDrop} s, far past the {options.MaxMessagesPerSecond} a second a game may send");
                return;
            }
            if (!TakeToken(s, now))
            {
                Interlocked.Increment(ref throttled);
                return;
            }
            if (m.Length > Wire.MaxClientMessageBytes || !Handle(s, m))
            {
                Interlocked.Increment(ref malformed);
                if (++s.Malformed > options.MaxMalformedPerConnection) MarkDrop(s, RefusalReason.Malformed, "dropped for sending malformed messages");
            }
        }
        finally
        {
            reader.Recycle();
            DropMarked();
        }
    }

    /// <summary>
    /// Counts the connection's messages second by second: one past its rate is throttled, and one that sends more than
    /// <see cref="RoomServerOptions.FloodRateFactor"/> times its rate for <see cref="RoomServerOptions.FloodSecondsBeforeDrop"/>
    /// seconds in a row is flooding.
    /// </summary>
    private bool KeepsFlooding(Session s, long now)
    {
        var since = Stopwatch.GetElapsedTime(s.WindowStart, now).TotalSeconds;
        if (since >= 1)
        {
            bool floodedThatSecond = since < 2 && s.WindowCount > (long)options.FloodRateFactor * options.MaxMessagesPerSecond;
            s.FloodSeconds = floodedThatSecond ? s.FloodSeconds + 1 : 0;
            s.WindowStart = since < 2 ? s.WindowStart + Stopwatch.Frequency : now;
            s.WindowCount = 0;
        }
        s.WindowCount++;
        return s.FloodSeconds >= options.FloodSecondsBeforeDrop;
    }

    private bool TakeToken(Session s, long now)
    {
        double burst = options.MaxMessagesPerSecond * 2.0;
        if (s.Tokens < 0) s.Tokens = burst;
        else s.Tokens = Math.Min(burst, s.Tokens + Stopwatch.GetElapsedTime(s.BucketTime, now).TotalSeconds * options.MaxMessagesPerSecond);
        s.BucketTime = now;
        if (s.Tokens < 1) return false;
        s.Tokens -= 1;
        return true;
    }

    /// <summary>Marks the connection to be dropped at the end of the current step, telling it why.</summary>
    private void MarkDrop(Session s, RefusalReason reason, string why)
    {
        if (s.Dropping) return;
        s.Dropping = true;
        s.DropReason = reason;
        s.DropWhy = why;
        toDrop.Add(s);
    }

    private void DropMarked()
    {
        // Taking a player out of its room sends to the others, which may mark one of them too slow in turn.
        for (int i = 0; i < toDrop.Count; i++)
        {
            var s = toDrop[i];
            var who = s.Room is { } room ? $" (player {s.Actor} \"{s.Shown}\" in room \"{room.Name}\", room #{room.Id})" : s.DisplayName.Length > 0 ? $" (\"{s.DisplayName}\")" : "";
            log?.Invoke($"room server: dropped a connection from {s.Peer.Address}{who}: {s.DropWhy}");
            Interlocked.Increment(ref connectionsDropped);
            if (s.Room != null) Leave(s);
            s.Peer.Tag = null;
            RemoveSession(s);
            s.Peer.Disconnect(RefusalBytes(s.DropReason, s.DropWhy));
        }
        toDrop.Clear();
    }

    private static byte[] RefusalBytes(RefusalReason reason, string message)
    {
        var w = new WireWriter(512);
        new Refusal(reason, message).Write(w);
        return w.Written.ToArray();
    }
}
