/*
 * Keeps one client's connection to a room server and its local picture of the room it is in.
 * Transport handlers, which run inside Poll, turn each packet or connection change into a
 * ClientEvent through Decode; Dispatch then applies the events in order to State, room and objects
 * and calls the receivers. Requests write into one shared writer, send it, and move State ahead
 * while the answer is awaited. The server field marks the current connection, and attempt ties a
 * disconnect report to the Connect call it belongs to. A challenge or a move to another node
 * replaces the peer under the same attempt. Nothing here takes a lock, so calls and Poll belong on
 * one thread.
 */
using System.Net;
using System.Numerics;
using ApexDrive.Rooms.Protocol;
using ApexDrive.Rooms.Server;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Client;

/// <summary>
/// The room client over UDP: requests go out at once, what the server sends is queued as it arrives and delivered
/// as callbacks by <see cref="Poll"/> on the polling thread. Every message from the server is checked for size and
/// shape like the server checks the client's; a malformed one is dropped and counted.
/// </summary>
public sealed class RoomClient : IRoomClient
{
    private readonly RoomClientSettings settings;
    private readonly Action<string>? log;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    /// <summary>
    /// Shared by all outgoing messages: a Write and the send of its Written bytes must stay
    /// together, with no other message written in between.
    /// </summary>
    private readonly WireWriter writer = new();
    private readonly NetDataWriter connectData = new();
    // Room for a burst of a few seconds of states, so steady polling never grows it.
    private readonly Queue<ClientEvent> events = new(256);
    /// <summary>
    /// The list is the truth about who is registered, and the array below is what Dispatch walks.
    /// The array is replaced rather than changed, so a callback may add or remove receivers while a
    /// loop is running over the old one.
    /// </summary>
    private readonly List<IRoomCallbacks> receivers = new();
    private IRoomCallbacks[] receiverSnapshot = Array.Empty<IRoomCallbacks>();
    private readonly Dictionary<int, RoomObject> objects = new();
    /// <summary>
    /// The peer of the current connection, or null. The handlers ignore events from any other peer,
    /// so clearing this field before closing a peer silences what that peer still reports.
    /// </summary>
    private NetPeer? server;
    /// <summary>
    /// Outlives a disconnect: a later Connect finds it set and starts no second server, and Dispose
    /// is what ends it.
    /// </summary>
    private RoomServer? embedded;
    private RoomInfo? room;
    private RoomPlayer? localPlayer;
    private int localActor = -1;
    /// <summary>
    /// The last number used for an object spawned here; EnterRoom sets it back to 0 for each room.
    /// </summary>
    private int spawnSequence;
    private string displayName = "";
    private bool disposed;
    /// <summary>
    /// Counts the Connect calls that found the client disconnected. Disconnected events carry the
    /// number, so a report still queued from an earlier connection cannot take a newer one offline.
    /// </summary>
    private int attempt;
    // A cluster node sent this client to another node: the ticket to show there once connected, and how often it was sent on.
    private byte[]? nodeTicket;
    private int nodeHops;
    // Where this connection goes: the configured server, or the node this client was sent to.
    private string endpoint = "", connectHost = "";
    private int connectPort;
    /// <summary>
    /// Challenges answered for the present target. Connect and GoToNode reset it, since each new
    /// target may pose its own.
    /// </summary>
    private int challenges;

    /// <summary>A client for the server named in <paramref name="settings"/>; <paramref name="log"/> gets its plain log lines.</summary>
    public RoomClient(RoomClientSettings settings, Action<string>? log = null)
    {
        this.settings = settings;
        this.log = log;
        QuietTransportLog.Install();
        // AutoRecycle is off, so OnReceive has to recycle each reader itself. The two times follow
        // the timeout setting: 2000 ms gives a ping every 400 ms, while 500 ms is lifted to a 1000
        // ms timeout and the 100 ms ping to 200 ms.
        net = new NetManager(listener)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = false,
            DisconnectTimeout = Math.Max(1000, settings.TimeoutMilliseconds),
            // Pings well inside the timeout, so the server hears of this client several times in it even when idle.
            PingInterval = Math.Clamp(settings.TimeoutMilliseconds / 5, 200, 1000),
            UnconnectedMessagesEnabled = false,
            // Ten tries 0.3 s apart: a server that is there answers the first; nothing answering is told in 3 s.
            ReconnectDelay = 300,
            MaxConnectAttempts = 10,
            EnableStatistics = true,
        };
        // The transport raises these from PollEvents, so the handlers run on the polling thread
        // and need no locking against Dispatch.
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
    }

    /// <inheritdoc/>
    public RoomClientState State { get; private set; }

    /// <inheritdoc/>
    public bool IsConnected => State is RoomClientState.Connected or RoomClientState.Joining or RoomClientState.InRoom or RoomClientState.Leaving;

    /// <inheritdoc/>
    public bool InRoom => State == RoomClientState.InRoom && room != null;

    /// <inheritdoc/>
    public RoomInfo? CurrentRoom => InRoom ? room : null;

    /// <inheritdoc/>
    public int PlayerCount => InRoom ? room!.PlayerCount : 0;

    /// <inheritdoc/>
    public bool IsHost => InRoom && room!.MasterActor == localActor;

    /// <inheritdoc/>
    public RoomPlayer? Self => InRoom ? localPlayer : null;

    /// <inheritdoc/>
    public int PlayerNumber => InRoom ? localActor : -1;

    /// <inheritdoc/>
    public bool IsRejoined => false;

    /// <inheritdoc/>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <inheritdoc/>
    public string LastDisconnectMessage { get; private set; } = "";

    /// <inheritdoc/>
    public IReadOnlyCollection<RoomObject> Objects => objects.Values;

    /// <summary>Messages from the server dropped as malformed.</summary>
    public long MalformedReceived { get; private set; }

    /// <summary>The room server this client started inside the process, or null.</summary>
    public RoomServer? EmbeddedServer => embedded;

    /// <summary>Bytes this client has sent and received on the wire (with the transport's own headers).</summary>
    public (long Sent, long Received) WireBytes => server is { } p ? (p.Statistics.BytesSent, p.Statistics.BytesReceived) : (0, 0);

    /// <inheritdoc/>
    public string DisplayName
    {
        get => displayName;
        set
        {
            // The new name holds locally at once. Without a connection nothing is sent here, and
            // the next connection request carries the name instead.
            displayName = value ?? "";
            if (IsConnected && server != null)
            {
                new SetDisplayNameMessage(displayName).Write(writer);
                SendReliable();
            }
        }
    }

    /// <inheritdoc/>
    public void AddCallbacks(IRoomCallbacks receiver)
    {
        // A receiver is held once, however often it is added, so it gets each callback once.
        if (receivers.Contains(receiver)) return;
        receivers.Add(receiver);
        receiverSnapshot = receivers.ToArray();
    }

    /// <inheritdoc/>
    public void RemoveCallbacks(IRoomCallbacks receiver)
    {
        if (receivers.Remove(receiver)) receiverSnapshot = receivers.ToArray();
    }

    /// <inheritdoc/>
    public bool Connect()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A second call while connecting or connected is turned down with no event. The failures
        // further down do queue a Disconnected event, so the game hears of them from the next Poll
        // as well as from the return value.
        if (State != RoomClientState.Disconnected) return false;
        // Raised before the settings are checked, so that the failure events below already carry
        // this attempt's number and Dispatch treats them as current.
        attempt++;
        if (string.IsNullOrWhiteSpace(settings.Host) || settings.Port is < 1 or > 65535)
        {
            Enqueue(new ClientEvent { Kind = ClientEventKind.Disconnected, Number = attempt, Cause = DisconnectCause.BadSettings, Text = $"no usable room server in the settings (host \"{settings.Host}\", port {settings.Port})" });
            return false;
        }
        bool startedServer = false;
        // Tried only for a loopback host and while no embedded server exists. A StartLocalServer
        // function takes precedence over running the server in this process, and whatever the
        // outcome, the client still goes on to connect.
        if (settings.EmbedServerWhenLocal && embedded == null && IsThisMachine(settings.Host))
        {
            if (settings.StartLocalServer is { } start) startedServer = TryStartServerElsewhere(start);
            else TryEmbedServer();
        }
        // A server process just started needs a moment to open its port: keep knocking for up to 12 s.
        net.MaxConnectAttempts = startedServer ? 40 : 10;
        // The socket stays open after a disconnect, so a later Connect finds it running and skips
        // the start.
        if (!net.IsRunning && !net.Start())
        {
            Enqueue(new ClientEvent { Kind = ClientEventKind.Disconnected, Number = attempt, Cause = DisconnectCause.NetworkError, Text = "could not open a network socket" });
            return false;
        }
        log?.Invoke($"room service: connecting to {settings.Host}:{settings.Port}");
        State = RoomClientState.Connecting;
        endpoint = $"{settings.Host}:{settings.Port}";
        (connectHost, connectPort) = (settings.Host, settings.Port);
        // A ticket left from an earlier move to another node would make Dispatch take the next
        // Connected event for an arrival there.
        nodeTicket = null;
        challenges = 0;
        if (!SendConnectRequest(default))
        {
            // Set back here rather than at the next Poll, so the game may call Connect again
            // straight away.
            State = RoomClientState.Disconnected;
            Enqueue(new ClientEvent { Kind = ClientEventKind.Disconnected, Number = attempt, Cause = DisconnectCause.NetworkError, Text = $"cannot reach host \"{settings.Host}\"" });
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sends the connection request; the server answers the first one with a challenge, and the same request goes
    /// again with the challenge's token (see <see cref="OnPeerDisconnected"/>). False when the host cannot be reached.
    /// </summary>
    private bool SendConnectRequest(HandshakeToken token)
    {
        // Builds the whole request anew each time, because the token differs: the default one on
        // the first try, the server's own after a challenge.
        new ConnectRequest(Wire.ProtocolVersion, settings.ApplicationId, settings.GameVersion, displayName, token).Write(writer);
        // The buffer is reused between requests; without the reset the new request would follow
        // the bytes of the last one.
        connectData.Reset();
        connectData.Put(writer.Written.ToArray());
        try
        {
            server = net.Connect(connectHost, connectPort, connectData);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            // A host name that cannot be resolved makes the transport throw. That becomes a null
            // peer and a false result, so each caller can report it in its own words.
            server = null;
        }
        return server != null;
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (State == RoomClientState.Disconnected) return;
        // The field is cleared before the peer is closed, so OnPeerDisconnected ignores the
        // transport's own report and the game gets one Disconnected event instead of two. State
        // and room are dropped at once by GoOffline; the callback waits for the next Poll.
        var peer = server;
        server = null;
        peer?.Disconnect();
        Enqueue(new ClientEvent { Kind = ClientEventKind.Disconnected, Number = attempt, Cause = DisconnectCause.ClientDisconnect, Text = "disconnected" });
        GoOffline();
    }

    /// <inheritdoc/>
    public bool Join(string name)
    {
        if (!CanRequestRoom(ClientEventKind.JoinFailed)) return false;
        // The limit on moves between nodes applies to one request, so each Join or Create starts
        // counting from 0.
        nodeHops = 0;
        new JoinRoomMessage(name ?? "").Write(writer);
        SendReliable();
        // True means only that the request was sent. State stays at Joining until Dispatch handles
        // the answer, and CanRequestRoom turns down further requests until then.
        State = RoomClientState.Joining;
        return true;
    }

    /// <inheritdoc/>
    public bool Create(string name, RoomRules options)
    {
        if (!CanRequestRoom(ClientEventKind.CreateFailed)) return false;
        nodeHops = 0;
        // The player limit travels as one byte, so it is clamped before the cast: 300 is sent as
        // 255 and -5 as 0, where a bare cast would turn 300 into 44.
        new CreateRoomMessage(name ?? "", (byte)Math.Clamp(options.MaxPlayers, 0, byte.MaxValue), options.IsOpen, options.IsVisible).Write(writer);
        SendReliable();
        State = RoomClientState.Joining;
        return true;
    }

    /// <inheritdoc/>
    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        BareMessage.Write(writer, MessageType.LeaveRoom);
        SendReliable();
        // InRoom turns false here, so the public room properties go empty at once. The room and
        // objects themselves stay until the server's Left message is dispatched, and room events
        // arriving before it are still applied.
        State = RoomClientState.Leaving;
        return true;
    }

    /// <inheritdoc/>
    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (!InRoom) return false;
        // The local room is left unchanged here; its flags follow when the server's
        // RoomFlagsChanged message is dispatched.
        new RoomFlagsMessage(isOpen, isVisible).Write(writer, MessageType.SetRoomFlags);
        SendReliable();
        return true;
    }

    /// <inheritdoc/>
    public RoomObject? Spawn(string resourcePath, Vector3 position, Quaternion rotation)
    {
        if (!InRoom || resourcePath == null) return null;
        // Runs from 1 to 65535 and then starts over, never giving 0: 0 becomes 1, 65534 becomes
        // 65535, and 65535 % 65535 + 1 is 1 again.
        spawnSequence = spawnSequence % 0xFFFF + 1;
        int id = Wire.ObjectId(localActor, spawnSequence);
        var obj = new RoomObject(id, localActor, resourcePath, position, rotation, isOwnedHere: true);
        // Entered before the server has answered, so the caller can send states for it right away.
        // No OnObjectSpawned is raised for it, and a Spawned message with the same id is ignored
        // by Dispatch.
        objects[id] = obj;
        new SpawnMessage(id, resourcePath, position, rotation).Write(writer, MessageType.Spawn);
        SendReliable();
        return obj;
    }

    /// <inheritdoc/>
    public bool Destroy(RoomObject obj)
    {
        // Only an object spawned here and still held can be destroyed; anything else returns false
        // and sends nothing.
        if (!InRoom || !obj.IsOwnedHere || obj.IsDestroyed || !objects.ContainsKey(obj.Id)) return false;
        new DestroyMessage(obj.Id).Write(writer, MessageType.Destroy);
        SendReliable();
        // The removal goes through the queue like one from the server, so the object stays in the
        // collection until Dispatch reaches this event. If the server reports the same id as well,
        // the later event finds nothing to remove and raises no second callback.
        Enqueue(new ClientEvent { Kind = ClientEventKind.Destroyed, Number = obj.Id });
        return true;
    }

    /// <inheritdoc/>
    public bool SendState(RoomObject obj, in ObjectState state)
    {
        if (!InRoom || !obj.IsOwnedHere || obj.IsDestroyed || server == null) return false;
        new StateMessage(obj.Id, state).Write(writer, MessageType.State);
        // Sent unreliably on its own channel: a lost state is not sent again, and states do not
        // wait behind the reliable messages. Each one must therefore be complete in itself.
        server.Send(writer.Written, Wire.StateChannel, DeliveryMethod.Unreliable);
        return true;
    }

    /// <inheritdoc/>
    public bool SendEvent(byte code, ReadOnlySpan<byte> payload)
    {
        // A payload over the limit is turned down whole rather than cut, with false as the only
        // sign; an empty one passes this check.
        if (!InRoom || payload.Length > Wire.MaxEventPayloadBytes) return false;
        RoomEventMessage.WriteRequest(writer, code, payload);
        SendReliable();
        return true;
    }

    /// <inheritdoc/>
    public void LoadScene(int buildIndex) => Enqueue(new ClientEvent { Kind = ClientEventKind.SceneLoad, Number = buildIndex });

    /// <inheritdoc/>
    public void Poll()
    {
        if (disposed) return;
        // Runs the handlers first, so what has just arrived is delivered in the loop below during
        // the same call. That loop stops after 100,000 events, so callbacks that keep queuing more
        // cannot hold the caller forever; the rest wait for the next Poll.
        if (net.IsRunning) net.PollEvents();
        // Callbacks may make requests that queue more events (a local destroy, a scene load): they run in this poll.
        int guard = 100_000;
        while (events.Count > 0 && guard-- > 0) Dispatch(events.Dequeue());
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (disposed) return;
        // The peer is closed while the transport still runs, so the server can be told instead of
        // waiting for a timeout. A Poll begun after disposal returns at once, so no OnDisconnected
        // follows from it.
        if (server != null) server.Disconnect();
        server = null;
        disposed = true;
        net.Stop();
        embedded?.Dispose();
        embedded = null;
    }

    private static bool IsThisMachine(string host) =>
        host == "localhost" || (IPAddress.TryParse(host, out var a) && IPAddress.IsLoopback(a));

    /// <summary>
    /// The result tells Connect whether to allow time for a process that is still starting. False,
    /// for a held port or a failed start, leaves the usual number of tries.
    /// </summary>
    private bool TryStartServerElsewhere(Func<int, bool> start)
    {
        if (!PortFree(settings.Port))
        {
            log?.Invoke($"room service: port {settings.Port} is held on this machine; joining the room server there");
            return false;
        }
        if (!start(settings.Port)) return false;
        log?.Invoke($"room service: nothing held port {settings.Port} on this machine, so this game started a room server there in the background");
        return true;
    }

    /// <summary>True when no socket holds the UDP port on this machine (a server binds every address, so the test does too).</summary>
    private static bool PortFree(int port)
    {
        try
        {
            // The probe is closed again on return, which frees the port for the server about to be
            // started.
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private void TryEmbedServer()
    {
        // Uses the client's own application id, game version and timeout, so the server and the
        // client that connects to it agree on them.
        var s = new RoomServer(new RoomServerOptions
        {
            Port = settings.Port,
            ApplicationId = settings.ApplicationId,
            GameVersion = settings.GameVersion,
            TimeoutMilliseconds = settings.TimeoutMilliseconds,
        }, log);
        if (s.Start())
        {
            embedded = s;
            log?.Invoke($"room service: nothing held port {settings.Port} on this machine, so this game runs the room server itself");
        }
        else
        {
            // A failed start is taken to mean that another server holds the port. This one is
            // thrown away, embedded stays null, and Connect goes on to the server already there.
            s.Dispose();
            log?.Invoke($"room service: port {settings.Port} is held on this machine; joining the room server there");
        }
    }

    private bool CanRequestRoom(ClientEventKind failure)
    {
        // A room can be asked for only from Connected. Joining, InRoom and Leaving give
        // WrongState; Disconnected and Connecting give NotConnected. The caller names the failure
        // event, so Join and Create each answer through their own callback.
        if (State == RoomClientState.Connected) return true;
        short code = IsConnected ? RoomErrorCodes.WrongState : RoomErrorCodes.NotConnected;
        Enqueue(new ClientEvent { Kind = failure, Code = code, Text = RoomErrorCodes.Describe(code) });
        return false;
    }

    /// <summary>
    /// Sends whatever the writer was last given, and does nothing when there is no peer. Reliable
    /// and ordered delivery on one channel keeps requests in the order they were made.
    /// </summary>
    private void SendReliable() => server?.Send(writer.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);

    private void Enqueue(in ClientEvent e) => events.Enqueue(e);

    private void GoOffline()
    {
        State = RoomClientState.Disconnected;
        LeaveRoomLocally();
    }

    private void LeaveRoomLocally()
    {
        room = null;
        localPlayer = null;
        localActor = -1;
        // Game code may still hold these objects, so each is marked before the collection is
        // emptied. No OnObjectDestroyed is raised for them; leaving the room or the server is the
        // only notice.
        foreach (var o in objects.Values) o.IsDestroyed = true;
        objects.Clear();
    }

    private void OnPeerConnected(NetPeer peer)
    {
        // Only queues the event. State moves on in Dispatch, so it changes together with the
        // callbacks.
        if (peer != server) return;
        Enqueue(new ClientEvent { Kind = ClientEventKind.Connected });
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != server) return;
        // Cleared before the challenge is answered, because SendConnectRequest stores the new peer
        // here. In every other case it stays null and further sends do nothing.
        server = null;
        // Read once: taking the bytes moves the reader past them.
        var extra = info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetRemainingBytesSpan() : default;
        // The server's challenge: ask again with its token (a few times at most, so a server that keeps asking is refused).
        if (info.Reason == DisconnectReason.ConnectionRejected && ConnectChallenge.TryRead(extra, out var challenge)
            && (State == RoomClientState.Connecting || (State == RoomClientState.Joining && nodeTicket != null))
            && ++challenges <= 3 && SendConnectRequest(challenge.Token))
            return;
        // A challenge beyond the third also ends up here: the counter reaches 4, no new request
        // goes out, and the rejection is reported as Refused.
        string message = "";
        if (Refusal.TryRead(extra, out var refusal)) message = refusal.Message;
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => DisconnectCause.Refused,
            DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerClosed,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientDisconnect,
            _ => DisconnectCause.NetworkError,
        };
        // The server's own words win when it sent a refusal; these texts fill in when there was
        // none or it was empty.
        if (message.Length == 0)
        {
            message = cause switch
            {
                DisconnectCause.Refused => $"the room server at {endpoint} refused the connection",
                DisconnectCause.ServerUnreachable => $"no room server answered at {endpoint}",
                DisconnectCause.Timeout => $"the room server at {endpoint} stopped answering",
                DisconnectCause.ServerClosed => $"the room server at {endpoint} closed the connection",
                DisconnectCause.ClientDisconnect => "disconnected",
                _ => $"network error reaching {endpoint} ({info.Reason})",
            };
        }
        // State keeps its old value until this event is dispatched, where GoOffline runs if the
        // attempt still matches.
        Enqueue(new ClientEvent { Kind = ClientEventKind.Disconnected, Number = attempt, Cause = cause, Text = message });
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            // Packets from a peer already left behind are skipped without being counted as
            // malformed. The span belongs to the reader and ends with the recycling below, so
            // nothing queued by Decode may point into it.
            if (peer == server && !Decode(reader.GetRemainingBytesSpan())) MalformedReceived++;
        }
        finally
        {
            reader.Recycle();
        }
    }

    /// <summary>
    /// Judges only the form of a message: true means it was read and queued, false that its type is
    /// unknown or its content unreadable. Whether it still fits the client's state is decided later
    /// in Dispatch, since events queued before it may change that state.
    /// </summary>
    private bool Decode(ReadOnlySpan<byte> m)
    {
        switch (Wire.TypeOf(m))
        {
            case MessageType.StateRelayed:
                if (!StateMessage.TryRead(m, MessageType.StateRelayed, out var st)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.State, Number = st.Id, State = st.State });
                return true;
            case MessageType.Joined:
                if (!JoinedMessage.TryRead(m, out var joined)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.Joined, Joined = joined });
                return true;
            case MessageType.OperationFailed:
                if (!OperationFailedMessage.TryRead(m, out var failed)) return false;
                var kind = failed.Operation switch
                {
                    RoomOperation.Join => ClientEventKind.JoinFailed,
                    RoomOperation.Create => ClientEventKind.CreateFailed,
                    _ => ClientEventKind.Refused,
                };
                Enqueue(new ClientEvent { Kind = kind, Code = failed.Code, Text = failed.Message, Operation = failed.Operation });
                return true;
            case MessageType.Left:
                if (!BareMessage.TryRead(m, MessageType.Left)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.Left });
                return true;
            case MessageType.PlayerEntered:
            case MessageType.DisplayNameChanged:
                // Both types share one layout, so the type read here is used twice: to check the
                // message and to choose the event.
                var type = Wire.TypeOf(m);
                if (!PlayerMessage.TryRead(m, type, out var pm)) return false;
                Enqueue(new ClientEvent { Kind = type == MessageType.PlayerEntered ? ClientEventKind.PlayerEntered : ClientEventKind.DisplayNameChanged, Number = pm.Actor, Text = pm.DisplayName });
                return true;
            case MessageType.PlayerLeft:
            case MessageType.MasterChanged:
                var atype = Wire.TypeOf(m);
                if (!ActorMessage.TryRead(m, atype, out var am)) return false;
                Enqueue(new ClientEvent { Kind = atype == MessageType.PlayerLeft ? ClientEventKind.PlayerLeft : ClientEventKind.MasterChanged, Number = am.Actor });
                return true;
            case MessageType.RoomFlagsChanged:
                if (!RoomFlagsMessage.TryRead(m, MessageType.RoomFlagsChanged, out var fm)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.FlagsChanged, Open = fm.Open, Visible = fm.Visible });
                return true;
            case MessageType.Spawned:
                if (!SpawnMessage.TryRead(m, MessageType.Spawned, out var sp)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.Spawned, Number = sp.Id, Text = sp.ResourcePath, Position = sp.Position, Rotation = sp.Rotation });
                return true;
            case MessageType.Destroyed:
                if (!DestroyMessage.TryRead(m, MessageType.Destroyed, out var dm)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.Destroyed, Number = dm.Id });
                return true;
            case MessageType.GoToNode:
                if (!GoToNodeMessage.TryRead(m, out var go)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.GoToNode, Text = go.Host, Number = go.Port, Payload = go.Ticket });
                return true;
            case MessageType.RoomEventRelayed:
                if (!RoomEventMessage.TryReadRelay(m, out var ev)) return false;
                Enqueue(new ClientEvent { Kind = ClientEventKind.RoomEvent, Number = ev.Sender, Code = ev.Code, Payload = ev.Payload });
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Applies one event. Where the state is affected it is changed before the receivers are
    /// called, so a callback sees the new situation and may make requests from it. A return without
    /// callbacks means the event no longer fits, such as a player entering after the room was left.
    /// </summary>
    private void Dispatch(ClientEvent e)
    {
        switch (e.Kind)
        {
            case ClientEventKind.Connected:
                if (nodeTicket != null && State == RoomClientState.Joining)
                {
                    // Arrived at the node the room is on: the join goes on there, with no second "connected".
                    log?.Invoke($"room service: connected to {endpoint}; joining with the room ticket");
                    new JoinWithTicketMessage(nodeTicket).Write(writer);
                    // Dropped once sent, so a later rejection is not mistaken for a challenge on
                    // the way to a node. State remains Joining until the node answers.
                    nodeTicket = null;
                    SendReliable();
                    return;
                }
                // Covers a game that disconnected between the connection's arrival and its
                // delivery: the late event must not bring the client back online.
                if (State != RoomClientState.Connecting) return;
                State = RoomClientState.Connected;
                LastDisconnectCause = DisconnectCause.None;
                LastDisconnectMessage = "";
                log?.Invoke($"room service: connected to {settings.Host}:{settings.Port}");
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnConnected();
                break;
            case ClientEventKind.Disconnected:
                // A report about an earlier connection (the game connected again before this poll) changes nothing.
                if (e.Number == attempt) GoOffline();
                // The cause, the log line and the callbacks go out for an earlier attempt too;
                // only the state and the room are shielded by the number.
                LastDisconnectCause = e.Cause;
                LastDisconnectMessage = e.Text ?? "";
                log?.Invoke($"room service: disconnected ({e.Cause}): {e.Text}");
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnDisconnected(e.Cause, e.Text ?? "");
                break;
            case ClientEventKind.Joined:
                if (State != RoomClientState.Joining || e.Joined == null) return;
                EnterRoom(e.Joined);
                break;
            case ClientEventKind.JoinFailed:
                // The check matters because CanRequestRoom queues the same event when a request
                // was made offline or inside a room, and neither of those states may turn into
                // Connected.
                if (State == RoomClientState.Joining) State = RoomClientState.Connected;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnJoinFailed(e.Code, e.Text ?? "");
                break;
            case ClientEventKind.CreateFailed:
                if (State == RoomClientState.Joining) State = RoomClientState.Connected;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnCreateFailed(e.Code, e.Text ?? "");
                break;
            case ClientEventKind.Left:
                // InRoom is accepted beside Leaving, so a Left message the client did not ask for
                // also takes it out of the room.
                if (State is not (RoomClientState.Leaving or RoomClientState.InRoom)) return;
                State = RoomClientState.Connected;
                LeaveRoomLocally();
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnLeftRoom();
                break;
            case ClientEventKind.PlayerEntered:
                // The player list handed over on joining may already hold this player; adding the
                // same number twice is prevented here.
                if (room == null || room.Find(e.Number) != null) return;
                var entered = new RoomPlayer(e.Number, e.Text ?? "", isLocal: false);
                room.PlayerList.Add(entered);
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnPlayerEntered(entered);
                break;
            case ClientEventKind.PlayerLeft:
                if (room?.Find(e.Number) is not { } left) return;
                // Only the player goes. Objects that player owned stay until a Destroyed event
                // arrives for each.
                room.PlayerList.Remove(left);
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnPlayerLeft(left);
                break;
            case ClientEventKind.MasterChanged:
                if (room?.Find(e.Number) is not { } master) return;
                // The flags on the players and MasterActor must change together, because IsHost on
                // the client reads the number while game code may read the flag.
                foreach (var p in room.PlayerList) p.IsHost = p == master;
                room.MasterActor = master.PlayerNumber;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnHostChanged(master);
                break;
            case ClientEventKind.DisplayNameChanged:
                if (room?.Find(e.Number) is not { } renamed) return;
                renamed.DisplayName = e.Text ?? "";
                // Writes the field and not the property, whose setter would send the name straight
                // back to the server. The server's form of the name thus replaces the one asked
                // for.
                if (renamed.IsLocal) displayName = renamed.DisplayName;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnDisplayNameChanged(renamed);
                break;
            case ClientEventKind.FlagsChanged:
                if (room == null) return;
                room.IsOpen = e.Open;
                room.IsVisible = e.Visible;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnRoomFlagsChanged(e.Open, e.Visible);
                break;
            case ClientEventKind.Spawned:
                // An id already held is skipped, which covers objects spawned here. The owner is
                // not sent as a value of its own but worked out from the id.
                if (room == null || objects.ContainsKey(e.Number)) return;
                var spawned = new RoomObject(e.Number, Wire.OwnerOf(e.Number), e.Text ?? "", e.Position, e.Rotation, isOwnedHere: false);
                objects[spawned.Id] = spawned;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnObjectSpawned(spawned);
                break;
            case ClientEventKind.Destroyed:
                // Serves both a local Destroy and one reported by the server. Whichever comes
                // first removes the object, and the other returns here.
                if (!objects.Remove(e.Number, out var gone)) return;
                gone.IsDestroyed = true;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnObjectDestroyed(gone);
                break;
            case ClientEventKind.State:
                // States travel apart from spawns and destroys, so one may arrive before its
                // object is known or after it is gone; it is dropped. For an object owned here the
                // local side decides, so a relayed state never overwrites it.
                if (!objects.TryGetValue(e.Number, out var moved) || moved.IsOwnedHere) return;
                moved.LatestState = e.State;
                moved.StatesReceived++;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnObjectState(moved, in e.State);
                break;
            case ClientEventKind.RoomEvent:
                if (room == null) return;
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnRoomEvent(e.Number, (byte)e.Code, e.Payload);
                break;
            case ClientEventKind.SceneLoad:
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnSceneLoadRequested(e.Number);
                break;
            case ClientEventKind.Refused:
                foreach (var r in receiverSnapshot) if (Live(r)) r.OnOperationRefused(e.Operation.ToString(), e.Code, e.Text ?? "");
                break;
            case ClientEventKind.GoToNode:
                // Followed only while a request is open; at other times a server cannot move the
                // client elsewhere.
                if (State == RoomClientState.Joining && e.Payload != null) GoToNode(e.Text ?? "", e.Number, e.Payload);
                break;
        }
    }

    /// <summary>
    /// The room is on another node of the cluster: leave this one quietly, connect there with the same request and
    /// join with the ticket. The game sees no disconnect and no second connect, only its joined callbacks, later.
    /// </summary>
    private void GoToNode(string host, int port, byte[] ticket)
    {
        // Three moves are allowed for one request. On the fourth the counter reaches 4 and the
        // join fails, but the present connection has not been touched yet, so the client stays
        // connected to this node.
        if (++nodeHops > 3)
        {
            Enqueue(new ClientEvent { Kind = ClientEventKind.JoinFailed, Code = RoomErrorCodes.BadRequest, Text = "the room service sent this game on too often" });
            State = RoomClientState.Connected;
            return;
        }
        // The field is cleared before the old peer is closed, so its disconnect report is ignored.
        // State stays at Joining throughout, which is what lets OnPeerDisconnected and Dispatch
        // recognise the new connection as a continued join.
        var old = server;
        server = null;
        old?.Disconnect();
        endpoint = $"{host}:{port}";
        log?.Invoke($"room service: the room is on another node; going to {endpoint}");
        (connectHost, connectPort) = (host, port);
        nodeTicket = ticket;
        challenges = 0;
        if (!SendConnectRequest(default))
        {
            // Carries the current attempt, so Dispatch takes the client offline. The old node has
            // been left by now, so there is no connection to fall back to.
            Enqueue(new ClientEvent { Kind = ClientEventKind.Disconnected, Number = attempt, Cause = DisconnectCause.NetworkError, Text = $"cannot reach the room server at {endpoint}" });
        }
    }

    private void EnterRoom(JoinedMessage j)
    {
        // Built completely before it is stored in room, so no callback sees a half-filled player
        // list.
        var info = new RoomInfo(j.RoomName, j.MaxPlayers) { IsOpen = j.Open, IsVisible = j.Visible, MasterActor = j.MasterActor };
        foreach (var p in j.Players)
        {
            var player = new RoomPlayer(p.Actor, p.DisplayName, p.Actor == j.LocalActor) { IsHost = p.Actor == j.MasterActor };
            info.PlayerList.Add(player);
            if (player.IsLocal) localPlayer = player;
        }
        room = info;
        localActor = j.LocalActor;
        // The id is made from the actor number and this sequence, so numbering can begin at 1
        // again for the actor number given in this room.
        spawnSequence = 0;
        objects.Clear();
        // Set before any callback, so a receiver may spawn or send from OnRoomCreated or
        // OnRoomJoined. A creator gets both, in that order, and objects already in the room follow
        // after them.
        State = RoomClientState.InRoom;
        if (localPlayer != null) displayName = localPlayer.DisplayName;
        if (j.Created) foreach (var r in receiverSnapshot) if (Live(r)) r.OnRoomCreated();
        foreach (var r in receiverSnapshot) if (Live(r)) r.OnRoomJoined();
        foreach (var o in j.Objects)
        {
            // A callback may have disconnected, which sets room to null; the remaining objects
            // then belong to a room already left and are skipped.
            if (room != info || objects.ContainsKey(o.Id)) continue;
            var obj = new RoomObject(o.Id, Wire.OwnerOf(o.Id), o.ResourcePath, o.Position, o.Rotation, isOwnedHere: false);
            objects[obj.Id] = obj;
            foreach (var r in receiverSnapshot) if (Live(r)) r.OnObjectSpawned(obj);
        }
    }

    /// <summary>
    /// Asks the current list, not the snapshot: a receiver removed by an earlier callback in the
    /// same loop is not called any more, while one added there first hears the next loop.
    /// </summary>
    private bool Live(IRoomCallbacks r) => receivers.Contains(r);
}
