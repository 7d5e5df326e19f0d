using System.Net;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Tests;

/// <summary>A connection that speaks the room protocol by hand, to send what a well-behaved client never would.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;
    public readonly NetPeer Peer;
    public readonly List<byte[]> Received = new();
    public bool Disconnected;
    public DisconnectReason DisconnectReason;
    public byte[] DisconnectData = Array.Empty<byte>();

    public RawPeer(int port, string app = Loopback.App, string version = Loopback.Version)
    {
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = false };
        listener.NetworkReceiveEvent += (_, r, _, _) => { lock (Received) Received.Add(r.GetRemainingBytes()); r.Recycle(); };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnected = true;
            DisconnectReason = info.Reason;
            DisconnectData = info.AdditionalData?.GetRemainingBytes() ?? Array.Empty<byte>();
        };
        net.Start();
        var w = new WireWriter();
        new ConnectRequest(Wire.ProtocolVersion, app, version, "raw").Write(w);
        var data = new NetDataWriter();
        data.Put(w.Written.ToArray());
        Peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), data.AsReadOnlySpan());
        for (int i = 0; i < 2000 && Peer.ConnectionState != ConnectionState.Connected && !Disconnected; i++)
        {
            net.PollEvents();
            Thread.Sleep(5);
        }
        Assert.Equal(ConnectionState.Connected, Peer.ConnectionState);
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryMethod method) =>
        Peer.Send(message, method == DeliveryMethod.Unreliable ? Wire.StateChannel : Wire.ReliableChannel, method);

    public void Poll() => net.PollEvents();

    /// <summary>Goes silent without saying goodbye, like a device that lost its network.</summary>
    public void Vanish() => net.Stop(false);

    public void Dispose() => net.Stop();
}
