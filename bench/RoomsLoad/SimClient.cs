using System.Diagnostics;
using System.Net;
using System.Numerics;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// A light simulated player for the load run: the room protocol spoken directly over one transport in manual mode
/// (no threads of its own), so one worker thread can drive hundreds of them. It takes the game's own way in: connect
/// (answering the server's challenge), join the environment's room by name, create it for two when joining fails,
/// spawn a car once in, close the room as master once the opponent is there, then send the car's state.
/// </summary>
internal sealed class SimClient
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    private readonly WireWriter writer = new();
    private NetPeer? peer;
    private int actor, master, players;
    private int carId;
    private int port;
    private string app = "", version = "";
    private long connectStarted, joinAsked, retryJoinAt;
    private bool closed;

    public SimClient(string room, int wave)
    {
        Room = room;
        Wave = wave;
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = false, EnableStatistics = true, IPv6Enabled = false, DisconnectTimeout = 15000 };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerConnectedEvent += _ =>
        {
            ConnectSeconds = Since(connectStarted);
            Join();
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            // The server's challenge: the same request again with its token.
            if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData != null
                && ConnectChallenge.TryRead(info.AdditionalData.GetRemainingBytesSpan(), out var challenge))
            {
                Request(challenge.Token);
                return;
            }
            Disconnected = true;
        };
    }

    /// <summary>The environment's room name it asks for.</summary>
    public string Room { get; }
    /// <summary>The wave it arrives with.</summary>
    public int Wave { get; }
    public bool Started { get; private set; }
    public bool InRoom { get; private set; }
    /// <summary>In a room with its opponent.</summary>
    public bool Met => InRoom && players >= 2;
    public bool Disconnected { get; private set; }
    public long StatesReceived { get; private set; }
    /// <summary>Joins and creates that failed on its way in (a join finding no open room is the usual one).</summary>
    public int JoinFailures { get; private set; }
    /// <summary>Seconds from the first connection request to connected, from the join request to in the room, from it to meeting the opponent; -1 until then.</summary>
    public double ConnectSeconds { get; private set; } = -1;
    public double JoinSeconds { get; private set; } = -1;
    public double MeetSeconds { get; private set; } = -1;
    public bool Connected => peer?.ConnectionState == ConnectionState.Connected;
    public long BytesSent => peer?.Statistics.BytesSent ?? 0;
    public long BytesReceived => peer?.Statistics.BytesReceived ?? 0;

    public void Connect(int port, string app, string version)
    {
        Started = true;
        net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        this.port = port;
        this.app = app;
        this.version = version;
        connectStarted = Stopwatch.GetTimestamp();
        Request(default);
    }

    private void Request(HandshakeToken token)
    {
        new ConnectRequest(Wire.ProtocolVersion, app, version, "load", token).Write(writer);
        var data = new NetDataWriter();
        data.Put(writer.Written.ToArray());
        peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), data.AsReadOnlySpan());
    }

    /// <summary>Runs the transport for <paramref name="elapsedMs"/> and delivers what arrived.</summary>
    public void Update(float elapsedMs)
    {
        if (!Started) return;
        net.ManualUpdate(elapsedMs);
        net.PollEvents();
        if (retryJoinAt != 0 && Stopwatch.GetTimestamp() >= retryJoinAt)
        {
            retryJoinAt = 0;
            Send(w => new JoinRoomMessage(Room).Write(w));
        }
    }

    /// <summary>Sends this player's car state (once it races).</summary>
    public void SendState(double time, Vector3 position)
    {
        if (!Met) return;
        new StateMessage(carId, new ObjectState(time, position, Quaternion.Identity, new Vector3(0, 0, 30), 108f, 0.1f, 88f)).Write(writer, MessageType.State);
        peer!.Send(writer.Written, Wire.StateChannel, DeliveryMethod.Unreliable);
    }

    public void Stop() => net.Stop();

    private void Join()
    {
        joinAsked = Stopwatch.GetTimestamp();
        Send(w => new JoinRoomMessage(Room).Write(w));
    }

    private void Send(Action<WireWriter> write)
    {
        write(writer);
        peer!.Send(writer.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    private static double Since(long t) => Stopwatch.GetElapsedTime(t).TotalSeconds;

    private void Meet()
    {
        if (MeetSeconds < 0) MeetSeconds = Since(joinAsked);
        // The race manager's countdown: the master closes and hides the room.
        if (!closed && master == actor)
        {
            closed = true;
            Send(w => new RoomFlagsMessage(false, false).Write(w, MessageType.SetRoomFlags));
        }
    }

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var m = reader.GetRemainingBytesSpan();
        switch (Wire.TypeOf(m))
        {
            case MessageType.StateRelayed:
                StatesReceived++;
                break;
            case MessageType.Joined when JoinedMessage.TryRead(m, out var j):
                actor = j!.LocalActor;
                master = j.MasterActor;
                players = j.Players.Count;
                carId = Wire.ObjectId(actor, 1);
                JoinSeconds = Since(joinAsked);
                Send(w => new SpawnMessage(carId, "MPCars/Car0", Vector3.Zero, Quaternion.Identity).Write(w, MessageType.Spawn));
                InRoom = true;
                if (players >= 2) Meet();
                break;
            case MessageType.PlayerEntered:
                players++;
                if (players >= 2) Meet();
                break;
            case MessageType.PlayerLeft:
                players--;
                break;
            case MessageType.MasterChanged when ActorMessage.TryRead(m, MessageType.MasterChanged, out var mc):
                master = mc.Actor;
                break;
            case MessageType.OperationFailed when OperationFailedMessage.TryRead(m, out var failed):
                // The game's way: a failed join creates the room for two; a failed create tries the join again.
                if (failed.Operation == RoomOperation.Join) Send(w => new CreateRoomMessage(Room, 2, true, true).Write(w));
                else if (failed.Operation == RoomOperation.Create) retryJoinAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
                else break;
                JoinFailures++;
                break;
        }
        reader.Recycle();
    }
}
