/*
 * Tests HttpService against a TinyHttpServer on the loopback address, so the requests are real but
 * need no network. Each test asks for a route with a known behaviour and checks the returned
 * HttpResult, since failures are reported there and not thrown. Covered are the size limit, the
 * timeout, the accepted schemes and the handling of redirects.
 */
using ApexDrive.Platform.Device;

namespace ApexDrive.Platform.Tests.Device;

public class HttpServiceTests : IDisposable
{
    private const int Cap = 4096;
    /// <summary>
    /// One byte over the cap, the smallest body that must be refused.
    /// </summary>
    private readonly TinyHttpServer server = new(bigBodyBytes: Cap + 1);
    private readonly HttpService http = new(TimeSpan.FromSeconds(30), Cap);

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    [Fact]
    public async Task A2xxAnswerGivesTheBody()
    {
        var result = await http.Get(server.Url("/config.json"));

        Assert.Equal(new HttpResult(true, 200, TinyHttpServer.Json, ""), result);
    }

    [Theory]
    [InlineData("/missing", 404, "404")]
    [InlineData("/big-declared", 200, "larger than the limit of 4096 bytes")]
    [InlineData("/big-streamed", 200, "larger than the limit of 4096 bytes")]
    public async Task ErrorStatusesAndOversizedBodiesFail(string path, int status, string error)
    {
        // The two big routes differ in whether a Content-Length is sent, so the limit must hold
        // both for a declared size and for one only found while reading.
        var result = await http.Get(server.Url(path));

        Assert.False(result.Success);
        // An oversized answer keeps its status of 200 although it counts as a failure, so callers
        // can't judge by the status alone.
        Assert.Equal(status, result.StatusCode);
        Assert.Equal("", result.Body);
        Assert.Contains(error, result.Error);
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOutWithoutHoldingUpTheCaller()
    {
        using var impatient = new HttpService(TimeSpan.FromMilliseconds(200));

        var pending = impatient.Get(server.Url("/silent"));
        // The silent route never answers, so a call that returned a finished task would have
        // waited out the timeout on the caller's thread.
        Assert.False(pending.IsCompleted);
        var result = await pending;

        Assert.False(result.Success);
        // No status line was received, so the code stays 0.
        Assert.Equal(0, result.StatusCode);
        Assert.Contains("Timed out", result.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/config.json")]
    [InlineData("")]
    public async Task AddressesThatAreNotHttpAreRefusedAtOnce(string url)
    {
        var pending = http.Get(url);

        // Checked before awaiting: the address is turned down without waiting for any connection.
        Assert.True(pending.IsCompleted);
        var result = await pending;
        Assert.False(result.Success);
        Assert.Contains("only http and https", result.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("gopher://127.0.0.1:70/1")]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:application/json,{}")]
    public async Task RedirectsToOtherSchemesAreRefused(string location)
    {
        var result = await http.Get(server.RedirectUrl(location));

        Assert.False(result.Success);
        Assert.Contains("Refused a redirect", result.Error);
        Assert.Contains("only http and https", result.Error);
    }

    [Fact]
    public async Task RedirectsWithinHttpAreFollowedUnderTheSameCaps()
    {
        var relative = await http.Get(server.RedirectUrl("/config.json"));
        // The inner redirect address is escaped into the outer one, which gives two hops before
        // the body.
        var chain = await http.Get(server.RedirectUrl(server.RedirectUrl(server.Url("/config.json"))));
        var big = await http.Get(server.RedirectUrl("/big-streamed"));
        var tooMany = server.Url("/config.json");
        // The loop runs MaxRedirects + 1 times because of the <=, making a chain exactly one hop
        // longer than allowed.
        for (int i = 0; i <= HttpService.MaxRedirects; i++) tooMany = server.RedirectUrl(tooMany);
        var endless = await http.Get(tooMany);

        Assert.Equal(new HttpResult(true, 200, TinyHttpServer.Json, ""), relative);
        Assert.Equal(new HttpResult(true, 200, TinyHttpServer.Json, ""), chain);
        Assert.Contains("larger than the limit of 4096 bytes", big.Error);
        Assert.Contains($"More than {HttpService.MaxRedirects} redirects", endless.Error);
    }

    [Fact]
    public async Task AnUnreachableServerFails()
    {
        // The address is built first because it needs the listener's port, which can't be read
        // once the server has stopped.
        var url = server.Url("/config.json");
        server.Dispose();

        var result = await http.Get(url);

        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
    }
}
