using System.Net;
using System.Net.Sockets;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// A flood of half-open connections: one real connection request of this game, taken off the wire once, sent to the
/// server from each of many source ports on 127.0.0.1, none of which ever reads an answer or finishes the handshake.
/// </summary>
public static class ConnectFlood
{
    /// <summary>Sends <paramref name="ports"/> requests to 127.0.0.1:<paramref name="port"/>; returns the bytes sent.</summary>
    public static long Run(int port, int ports, string app, string version)
    {
        var request = CaptureRequest(app, version);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var open = new List<Socket>(256);
        long bytes = 0;
        try
        {
            for (int i = 0; i < ports; i++)
            {
                // Held open in batches so that every request leaves from a port of its own.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                s.SendTo(request, target);
                bytes += request.Length;
                open.Add(s);
                if (open.Count == 256)
                {
                    foreach (var o in open) o.Dispose();
                    open.Clear();
                }
            }
        }
        finally
        {
            foreach (var o in open) o.Dispose();
        }
        return bytes;
    }

    /// <summary>The datagram a client of this game sends first to connect, with a long nick name, as it went out.</summary>
    private static byte[] CaptureRequest(string app, string version)
    {
        using var sink = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sink.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        sink.ReceiveTimeout = 5000;
        var net = new NetManager(new EventBasedNetListener());
        try
        {
            net.Start();
            var w = new WireWriter();
            new ConnectRequest(Wire.ProtocolVersion, app, version, "half-open flood").Write(w);
            var data = new NetDataWriter();
            data.Put(w.Written.ToArray());
            net.Connect((IPEndPoint)sink.LocalEndPoint!, data);
            var buffer = new byte[2048];
            int n = sink.Receive(buffer);
            return buffer[..n];
        }
        finally
        {
            net.Stop();
        }
    }
}
