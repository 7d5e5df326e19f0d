/*
 * Tests which addresses BrowserLauncher hands to the desktop's opener and how it reports the rest.
 * The launcher takes the function that starts processes as an argument, so the tests pass one that
 * notes the request or throws, and no browser opens. Refusals and failures must come back as false
 * with a log entry, not as an exception.
 */
using System.ComponentModel;
using System.Diagnostics;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Tests.Device;

public class BrowserLauncherTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log and the list start
    /// empty each time.
    /// </summary>
    private readonly Log log = new();
    private readonly List<ProcessStartInfo> started = [];

    [Theory]
    [InlineData("http://store.example/app?id=apexdrive", "http://store.example/app?id=apexdrive")]
    [InlineData("https://store.example/a b;$(reboot)", "https://store.example/a%20b;$(reboot)")]
    [InlineData("HTTPS://Store.Example", "https://store.example/")]
    public void WebAddressesGoToTheOpenerAsOneArgumentWithoutAShell(string url, string passed)
    {
        var launcher = new BrowserLauncher(log, Record);

        Assert.True(launcher.Open(url));

        var info = Assert.Single(started);
        Assert.Equal(("xdg-open", false), (info.FileName, info.UseShellExecute));
        // The address must arrive as one list entry: the space becomes %20, while ;$(reboot) stays
        // plain text because no shell reads it.
        Assert.Equal([passed], info.ArgumentList);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://store.example/app")]
    [InlineData("mailto:someone@store.example")]
    [InlineData("store.example/app")]
    [InlineData("/relative/page")]
    [InlineData("http://")]
    [InlineData("not a url at all")]
    [InlineData("https://store.example/\nsecond-line")]
    [InlineData("")]
    [InlineData(null)]
    public void OtherAddressesAreRefusedAndLogged(string? url)
    {
        var launcher = new BrowserLauncher(log, Record);

        Assert.False(launcher.Open(url));

        Assert.Empty(started);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warn && e.Message.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        // Win32Exception is what Process.Start throws when the program can't be found.
        var launcher = new BrowserLauncher(log, _ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(launcher.Open("https://store.example/app"));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("No such file or directory"));
    }

    /// <summary>
    /// Returns null, as Process.Start may when no new process is started; Open must still report
    /// success.
    /// </summary>
    private Process? Record(ProcessStartInfo info)
    {
        started.Add(info);
        return null;
    }
}
