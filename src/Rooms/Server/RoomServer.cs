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
        QuietTransportLog.Install();
        net = new NetManager(listener)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = false,
            DisconnectTimeout = Math.Max(1000, options.TimeoutMilliseconds),
            UnconnectedMessagesEnabled = false,
            UpdateTime = 5,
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
                MarkDrop(s);
        DropMarked(RefusalReason.Idle, "dropped after sitting idle outside a room");
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        string? reason = null;
        var code = RefusalReason.None;
        if (!ConnectRequest.TryRead(data, out var req))
        {
            code = RefusalReason.WrongProtocol;
            reason = "this is not a room client of this game";
        }
        else if (req.ProtocolVersion != Wire.ProtocolVersion)
        {
            code = RefusalReason.WrongProtocol;
            reason = $"the room server speaks room protocol {Wire.ProtocolVersion}, this game speaks {req.ProtocolVersion}: update the game or the server";
        }
        else if (req.ApplicationId != options.ApplicationId)
        {
            code = RefusalReason.WrongApplication;
            reason = $"the room server at this address serves another game (application id \"{options.ApplicationId}\", not \"{req.ApplicationId}\")";
        }
        else if (req.GameVersion != options.GameVersion)
        {
            code = RefusalReason.WrongGameVersion;
            reason = $"the room server runs game version \"{options.GameVersion}\", this game is version \"{req.GameVersion}\": both players need the same version";
        }
        else if (sessions.Count >= options.MaxConnections)
        {
            code = RefusalReason.ServerFull;
            reason = "the room server is full; try again later";
        }
        if (reason != null)
        {
            Interlocked.Increment(ref connectionsRefused);
            request.Reject(RefusalBytes(code, reason));
            return;
        }
        var peer = request.Accept();
        if (peer == null) return;
        var session = new Session(peer, TextRules.CleanDisplayName(req.DisplayName), Stopwatch.GetTimestamp());
        peer.Tag = session;
        sessions.Add(session);
        Volatile.Write(ref connectionCount, sessions.Count);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session s) return;
        peer.Tag = null;
        if (s.Room != null) Leave(s);
        sessions.Remove(s);
        Volatile.Write(ref connectionCount, sessions.Count);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is not Session s || s.Dropping) return;
            var m = reader.GetRemainingBytesSpan();
            Interlocked.Increment(ref messagesReceived);
            Interlocked.Add(ref bytesReceived, m.Length);
            if (!TakeToken(s))
            {
                Interlocked.Increment(ref throttled);
                return;
            }
            if (m.Length > Wire.MaxClientMessageBytes || !Handle(s, m))
            {
                Interlocked.Increment(ref malformed);
                if (++s.Malformed > options.MaxMalformedPerConnection) MarkDrop(s);
            }
        }
        finally
        {
            reader.Recycle();
        }
        DropMarked(RefusalReason.Malformed, "dropped for sending malformed messages");
    }

    private bool TakeToken(Session s)
    {
        long now = Stopwatch.GetTimestamp();
        double burst = options.MaxMessagesPerSecond * 2.0;
        if (s.Tokens < 0) s.Tokens = burst;
        else s.Tokens = Math.Min(burst, s.Tokens + Stopwatch.GetElapsedTime(s.BucketTime, now).TotalSeconds * options.MaxMessagesPerSecond);
        s.BucketTime = now;
        if (s.Tokens < 1) return false;
        s.Tokens -= 1;
        return true;
    }

    private void MarkDrop(Session s)
    {
        if (s.Dropping) return;
        s.Dropping = true;
        toDrop.Add(s);
    }

    private void DropMarked(RefusalReason reason, string message)
    {
        if (toDrop.Count == 0) return;
        var bytes = RefusalBytes(reason, message);
        // Taking a player out of its room sends to the others, which may mark one of them too slow in turn.
        for (int i = 0; i < toDrop.Count; i++)
        {
            var s = toDrop[i];
            var why = s.SlowReason ? RefusalBytes(RefusalReason.TooSlow, "dropped: the connection did not keep up with what the server sent") : bytes;
            log?.Invoke($"room server: dropped a connection from {s.Peer.Address}: {(s.SlowReason ? "too slow" : message)}");
            Interlocked.Increment(ref connectionsDropped);
            if (s.Room != null) Leave(s);
            s.Peer.Tag = null;
            sessions.Remove(s);
            s.Peer.Disconnect(why);
        }
        toDrop.Clear();
        Volatile.Write(ref connectionCount, sessions.Count);
    }

    private static byte[] RefusalBytes(RefusalReason reason, string message)
    {
        var w = new WireWriter(512);
        new Refusal(reason, message).Write(w);
        return w.Written.ToArray();
    }
}
