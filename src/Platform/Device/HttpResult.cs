namespace ApexDrive.Platform.Device;

/// <summary>The outcome of an HTTP GET.</summary>
/// <param name="Success">True when the server answered with a 2xx status and the whole body arrived.</param>
/// <param name="StatusCode">The HTTP status, or 0 when no answer arrived.</param>
/// <param name="Body">The body as text on success; empty otherwise.</param>
/// <param name="Error">Why it failed; empty on success.</param>
public sealed record HttpResult(bool Success, int StatusCode, string Body, string Error)
{
    /// <summary>A failure with no usable answer.</summary>
    public static HttpResult Failure(string error, int statusCode = 0) => new(false, statusCode, "", error);
}
