/*
 * Serves fixed answers to the HTTP tests over plain sockets. The constructor starts listening and
 * launches Serve, which accepts connections until disposal and hands each to its own Answer task.
 * Answer reads the request head, picks a route by its path and normally closes the connection
 * afterwards. The client list is shared between the accept loop and Dispose, so both lock it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ApexDrive.Platform.Tests.Device;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with fixed routes, written on raw TCP so a test controls exactly what the
/// client sees (missing lengths, oversized bodies, no answer at all).
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    public const string Json = "{\"LoadLevelAd\":true,\"ServerApp_ID\":\"app-1\"}";

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> clients = [];

    public TinyHttpServer(int bigBodyBytes)
    {
        BigBodyBytes = bigBodyBytes;
        listener.Start();
        // Not awaited: the loop runs in the background for the server's lifetime. The listener is
        // already started, so Url has a port to report.
        _ = Serve();
    }

    public int BigBodyBytes { get; }

    /// <summary>An address on this server that redirects to <paramref name="location"/>.</summary>
    public string RedirectUrl(string location) => Url("/redirect?to=" + Uri.EscapeDataString(location));

    /// <summary>
    /// The system picks the port at start, so it is read from the listener, which must still be
    /// running.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (clients)
        {
            // Closes the connections still open, including those of the silent route, which
            // nothing else ends.
            clients.ForEach(c => c.Dispose());
        }
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Stopping the server interrupts the pending accept with one of these exceptions,
                // which here means a normal end.
                return;
            }

            lock (clients)
            {
                clients.Add(client);
            }

            // Not awaited, so a slow or silent connection doesn't keep the next one from being
            // accepted.
            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadHead(stream);
            // The request line reads like "GET /config.json HTTP/1.1", so the second word is the
            // path with its query.
            var path = request.Split(' ')[1];
            var big = new string('a', BigBodyBytes);
            switch (path)
            {
                case "/config.json": await Reply(stream, "200 OK", Json, withLength: true); break;
                case "/missing": await Reply(stream, "404 Not Found", "nope", withLength: true); break;
                case "/big-declared": await Reply(stream, "200 OK", big, withLength: true); break;
                case "/big-streamed": await Reply(stream, "200 OK", big, withLength: false); break;
                // Returns before the Dispose below, which is what leaves the client waiting.
                case "/silent": return; // keeps the connection open and never answers
                case var p when p.StartsWith("/redirect?to=", StringComparison.Ordinal):
                    await Redirect(stream, Uri.UnescapeDataString(p["/redirect?to=".Length..]));
                    break;
            }

            // Closing also marks the end of a body sent without a length. A path with no route
            // gets here too, closed without an answer.
            client.Dispose();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the head, so nothing after it is consumed.
    /// If the client closes early, the part received is returned.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
        {
            head.Append((char)one[0]);
        }

        return head.ToString();
    }

    private static async Task Redirect(NetworkStream stream, string location)
    {
        // The location goes into the header just as given, so a test can redirect to any scheme or
        // to a relative path.
        var head = $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
    }

    private static async Task Reply(NetworkStream stream, string status, string body, bool withLength)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // Counts encoded bytes, not characters. When left out, the client learns the size only by
        // reading until the connection closes.
        var length = withLength ? $"Content-Length: {bytes.Length}\r\n" : "";
        var head = $"HTTP/1.1 {status}\r\nContent-Type: application/json; charset=utf-8\r\n{length}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
    }
}
