/*
 * Drives a bare LiteNetLib connection to a server on the loopback address, so a test picks the
 * exact bytes that go out. The constructor starts the transport, sends the connect request and
 * pumps events until the peer is connected, answering a challenge on the way. After that the test
 * must call Poll for the handlers to fill Received and the disconnect fields.
 */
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
    public NetPeer Peer { get; private set; }
    /// <summary>
    /// Filled in arrival order under its own lock, so readers take the same lock.
    /// </summary>
    public readonly List<byte[]> Received = new();
    public bool Disconnected;
    public DisconnectReason DisconnectReason;
    public byte[] DisconnectData = Array.Empty<byte>();

    public RawPeer(int port, string app = Loopback.App, string version = Loopback.Version)
    {
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = false };
        // AutoRecycle is off, so the bytes are copied out first and the reader is handed back only
        // afterwards.
        listener.NetworkReceiveEvent += (_, r, _, _) => { lock (Received) Received.Add(r.GetRemainingBytes()); r.Recycle(); };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            var extra = info.AdditionalData?.GetRemainingBytes() ?? Array.Empty<byte>();
            // The server's challenge: the same request again with its token.
            if (info.Reason == DisconnectReason.ConnectionRejected && ConnectChallenge.TryRead(extra, out var challenge))
            {
                // Swapping Peer makes the constructor's loop watch the new attempt. Returning here
                // leaves Disconnected false; otherwise that loop would stop at the challenge.
                Peer = Connect(port, app, version, challenge.Token);
                return;
            }
            Disconnected = true;
            DisconnectReason = info.Reason;
            DisconnectData = extra;
        };
        net.Start();
        Peer = Connect(port, app, version, default);
        // At most 2000 rounds of 5 ms, so a silent server fails the assert after roughly ten
        // seconds instead of hanging the test.
        for (int i = 0; i < 2000 && Peer.ConnectionState != ConnectionState.Connected && !Disconnected; i++)
        {
            net.PollEvents();
            Thread.Sleep(5);
        }
        Assert.Equal(ConnectionState.Connected, Peer.ConnectionState);
    }

    private NetPeer Connect(int port, string app, string version, HandshakeToken token)
    {
        var w = new WireWriter();
        new ConnectRequest(Wire.ProtocolVersion, app, version, "raw", token).Write(w);
        var data = new NetDataWriter();
        data.Put(w.Written.ToArray());
        return net.Connect(new IPEndPoint(IPAddress.Loopback, port), data.AsReadOnlySpan());
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryMethod method) =>
        Peer.Send(message, method == DeliveryMethod.Unreliable ? Wire.StateChannel : Wire.ReliableChannel, method);

    public void Poll() => net.PollEvents();

    /// <summary>Goes silent without saying goodbye, like a device that lost its network.</summary>
    public void Vanish() => net.Stop(false);

    public void Dispose() => net.Stop();
}
