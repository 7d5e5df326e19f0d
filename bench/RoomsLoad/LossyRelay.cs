/*
 * Passes datagrams between a client and a loopback server, late and with losses. The client talks
 * to the front socket, while the back socket talks to the server and takes its replies. A single
 * thread reads both, lets Hold drop or queue each datagram, and sends on those whose time has
 * come. Only Dispose steps in from outside, through the stopping flag.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// A UDP relay on loopback between one client and a server that holds every datagram back by a fixed delay and
/// loses a share of them, each way: the network a remote car is measured over.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint server;
    private readonly double delay, loss;
    private readonly Random random;
    /// <summary>
    /// Ordered by due time in seconds on clock. Datagrams read in one pass share a due time, and
    /// the queue promises no order among equals.
    /// </summary>
    private readonly PriorityQueue<(byte[] Data, bool ToServer), double> held = new();
    private readonly Thread thread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// The sender of the latest datagram at the front, which is where replies go; null until one
    /// has come.
    /// </summary>
    private EndPoint? client;
    private volatile bool stopping;

    public LossyRelay(int serverPort, double delaySeconds, double lossShare, int seed)
    {
        server = new IPEndPoint(IPAddress.Loopback, serverPort);
        delay = delaySeconds;
        loss = lossShare;
        random = new Random(seed);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        thread = new Thread(Run) { IsBackground = true, Name = "lossy relay" };
        thread.Start();
    }

    /// <summary>The port clients connect to.</summary>
    public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

    public long Lost { get; private set; }
    public long Passed { get; private set; }

    private void Run()
    {
        var buffer = new byte[2048];
        while (!stopping)
        {
            double now = clock.Elapsed.TotalSeconds;
            while (front.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = front.ReceiveFrom(buffer, ref from);
                client = from;
                Hold(buffer, n, toServer: true, now);
            }
            while (back.Available > 0)
            {
                int n = back.Receive(buffer);
                Hold(buffer, n, toServer: false, now);
            }
            while (held.TryPeek(out var d, out double due) && due <= now)
            {
                held.Dequeue();
                if (d.ToServer) back.SendTo(d.Data, server);
                else if (client != null) front.SendTo(d.Data, client);
            }
            Thread.Sleep(1);
        }
    }

    private void Hold(byte[] buffer, int n, bool toServer, double now)
    {
        // NextDouble is at least 0 and below 1, so a share of 0 loses nothing and 1 loses
        // everything.
        if (random.NextDouble() < loss) { Lost++; return; }
        Passed++;
        // The range makes a copy, which is needed because the next receive overwrites the buffer.
        held.Enqueue((buffer[..n], toServer), now + delay);
    }

    public void Dispose()
    {
        // The thread must have ended before the sockets go, or Run could use a disposed one.
        // Datagrams still held are discarded.
        stopping = true;
        thread.Join();
        front.Dispose();
        back.Dispose();
    }
}
