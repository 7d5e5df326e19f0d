/*
 * Serves canned configuration answers over a raw TcpListener, so tests can choose the status, body
 * or redirect exactly. The constructor starts listening and launches Serve, which hands each
 * accepted connection to its own Answer task until Dispose cancels the shared token. Answer
 * handles one request per connection and looks at neither its method nor its path.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ApexDrive.EndToEnd.Tests.Ads;

/// <summary>
/// A small HTTP server on 127.0.0.1 that answers every GET with one fixed body (or one fixed redirect) and counts the requests.
/// </summary>
public sealed class ConfigServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly string _body;
    readonly int _status;
    readonly string? _location;
    int _requests;

    /// <param name="body">The body of every answer.</param>
    /// <param name="status">Its status.</param>
    /// <param name="location">When set, every answer is a 302 redirect to this address instead.</param>
    public ConfigServer(string body, int status = 200, string? location = null)
    {
        _body = body;
        _status = status;
        _location = location;
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known once the listener has
    /// started, which the constructor sees to.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/ads.json";
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    public static string DeadUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read before Stop, because a stopped listener no longer reports the port it was given.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/ads.json";
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var head = new StringBuilder();
                // The blank line ending the request head may arrive split over two reads, so the
                // search covers all text received so far. A client that closes earlier is not
                // counted.
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Counted before the reply goes out, so whoever has received an answer is already
                // in Requests. Answer tasks can overlap, hence the interlocked increment.
                Interlocked.Increment(ref _requests);
                var body = _location == null ? Encoding.UTF8.GetBytes(_body) : [];
                // Content-Length counts the encoded UTF-8 bytes, not the characters of the string.
                var reply = _location != null
                    ? $"HTTP/1.1 302 Found\r\nLocation: {_location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                    : $"HTTP/1.1 {_status} {(_status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, and with it the Serve loop, as well as reads and
        // writes in progress.
        _stop.Cancel();
        _listener.Stop();
    }
}
