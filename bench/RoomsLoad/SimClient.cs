using System.Net;
using System.Numerics;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// A light simulated player for the load run: the room protocol spoken directly over one transport in manual mode
/// (no threads of its own), so one worker thread can drive hundreds of them.
/// </summary>
internal sealed class SimClient
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    private readonly WireWriter writer = new();
    private NetPeer? peer;
    private int actor;
    private int carId;
    private int port;
    private string app = "", version = "";

    public SimClient(string room, bool creates)
    {
        Room = room;
        Creates = creates;
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = false, EnableStatistics = true, IPv6Enabled = false, DisconnectTimeout = 15000 };
        listener.NetworkReceiveEvent += OnReceive;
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

    public string Room { get; }
    public bool Creates { get; }
    public bool InRoom { get; private set; }
    public bool Disconnected { get; private set; }
    public long StatesReceived { get; private set; }
    public bool Connected => peer?.ConnectionState == ConnectionState.Connected;
    public long BytesSent => peer?.Statistics.BytesSent ?? 0;
    public long BytesReceived => peer?.Statistics.BytesReceived ?? 0;

    public void Connect(int port, string app, string version)
    {
        net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        this.port = port;
        this.app = app;
        this.version = version;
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
        net.ManualUpdate(elapsedMs);
        net.PollEvents();
    }

    /// <summary>Asks for the room: the creator creates it, the other joins it (call again until in).</summary>
    public void RequestRoom()
    {
        if (!Connected || InRoom) return;
        if (Creates) new CreateRoomMessage(Room, 2, true, true).Write(writer);
        else new JoinRoomMessage(Room).Write(writer);
        peer!.Send(writer.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sends this player's car state.</summary>
    public void SendState(double time, Vector3 position)
    {
        if (!InRoom) return;
        new StateMessage(carId, new ObjectState(time, position, Quaternion.Identity, new Vector3(0, 0, 30), 108f, 0.1f, 88f)).Write(writer, MessageType.State);
        peer!.Send(writer.Written, Wire.StateChannel, DeliveryMethod.Unreliable);
    }

    public void Stop() => net.Stop();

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
                carId = Wire.ObjectId(actor, 1);
                new SpawnMessage(carId, "MPCars/Car0", Vector3.Zero, Quaternion.Identity).Write(writer, MessageType.Spawn);
                peer!.Send(writer.Written, Wire.ReliableChannel, DeliveryMethod.ReliableOrdered);
                InRoom = true;
                break;
        }
        reader.Recycle();
    }
}
