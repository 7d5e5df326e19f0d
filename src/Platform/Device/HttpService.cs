using System.Net;
using System.Text;

namespace ApexDrive.Platform.Device;

/// <summary>
/// HTTP GET for the game (the remote ad configuration, for one). <see cref="Get"/> returns at once with a task the
/// frame loop can poll; the task never faults: every problem, including a non-2xx status, a body over the size cap,
/// the timeout and a URL that is not http or https, ends in an <see cref="HttpResult"/> with Success false.
/// Redirects are followed by the service itself, at most <see cref="MaxRedirects"/> of them and only to http or https
/// addresses, within the same timeout (for the whole chain) and the same body cap. One HTTP client serves all requests.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>Timeout used when none is given.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Body size cap used when none is given: 1 MiB.</summary>
    public const long DefaultMaxBodyBytes = 1024 * 1024;

    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    private readonly HttpClient client;
    private readonly CancellationTokenSource disposal = new();

    /// <summary>Creates the service.</summary>
    /// <param name="timeout">Longest a request may take from sending to the last body byte; null for <see cref="DefaultTimeout"/>.</param>
    /// <param name="maxBodyBytes">Largest body accepted.</param>
    public HttpService(TimeSpan? timeout = null, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        Timeout = timeout ?? DefaultTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Timeout, TimeSpan.Zero, nameof(timeout));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        MaxBodyBytes = maxBodyBytes;
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All };
        // The per-request token enforces the timeout so a timeout can be told apart from other cancellations.
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Longest a request may take.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Largest body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>Starts a GET of <paramref name="url"/>; the task completes with the result and never throws.</summary>
    public Task<HttpResult> Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            return Task.FromResult(HttpResult.Failure($"Refused \"{url}\": only http and https addresses can be fetched"));
        }

        if (disposal.IsCancellationRequested)
        {
            return Task.FromResult(HttpResult.Failure("The HTTP service is shut down"));
        }

        // Run off the caller's thread so not even connection set-up can stall a frame.
        return Task.Run(() => Fetch(uri));
    }

    /// <summary>Cancels requests in flight (they complete as failures) and releases the client.</summary>
    public void Dispose()
    {
        disposal.Cancel();
        client.Dispose();
        disposal.Dispose();
    }

    private async Task<HttpResult> Fetch(Uri uri)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        CancellationTokenSource linked;
        try
        {
            linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, disposal.Token);
        }
        catch (ObjectDisposedException)
        {
            return HttpResult.Failure("The HTTP service is shut down");
        }

        using (linked)
        {
            try
            {
                var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token);
                for (var redirects = 0; IsRedirect(response); redirects++)
                {
                    var location = response.Headers.Location;
                    response.Dispose();
                    if (location is null)
                    {
                        return HttpResult.Failure("A redirect without an address");
                    }

                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    if (!IsWeb(next))
                    {
                        return HttpResult.Failure($"Refused a redirect to \"{next}\": only http and https addresses can be fetched");
                    }

                    if (redirects == MaxRedirects)
                    {
                        return HttpResult.Failure($"More than {MaxRedirects} redirects");
                    }

                    uri = next;
                    response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token);
                }

                using var final = response;
                var status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    return HttpResult.Failure($"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status);
                }

                if (response.Content.Headers.ContentLength > MaxBodyBytes)
                {
                    return HttpResult.Failure(TooLarge(), status);
                }

                var bytes = await ReadCapped(response.Content, linked.Token);
                return bytes is null
                    ? HttpResult.Failure(TooLarge(), status)
                    : new HttpResult(true, status, Decode(bytes, response.Content.Headers.ContentType?.CharSet), "");
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                return HttpResult.Failure($"Timed out after {Timeout.TotalSeconds:0.###} s");
            }
            catch (OperationCanceledException)
            {
                return HttpResult.Failure("The HTTP service is shut down");
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the caller polls a task that must end in a result, never a fault.
                return HttpResult.Failure(e.Message);
            }
        }
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static bool IsRedirect(HttpResponseMessage response) =>
        (int)response.StatusCode is 301 or 302 or 303 or 307 or 308;

    private string TooLarge() => $"The body is larger than the limit of {MaxBodyBytes} bytes";

    private async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset label: UTF-8 is what JSON documents use anyway.
            }
        }

        var text = encoding.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }
}
