using System.Text.RegularExpressions;
using ApexDrive.Platform.Logging;

namespace ApexDrive.Platform.Tests.Storage;

public class LogTests
{
    [Fact]
    public void MessagesAreWrittenUnchangedAfterThePrefixAndAppendedAcrossRuns()
    {
        using var dir = new TempDirectory();
        var path = dir.File("state/apexdrive.log");
        var echo = new StringWriter();
        using (var first = new Log(path))
        {
            first.Info("before");
        }

        using (var log = new Log(path, echo))
        {
            log.Info("Error");
            log.Warn("  spaced {braces} \"quoted\"  ");
            log.Error("fetch failed", new InvalidOperationException("boom"));
            Assert.Equal(["Error", "  spaced {braces} \"quoted\"  ", "fetch failed"], log.Messages);
        }

        var lines = File.ReadAllLines(path);
        Assert.Matches(Prefix("INFO ") + "before$", lines[0]);
        Assert.Matches(Prefix("INFO ") + "Error$", lines[1]);
        Assert.Matches(Prefix("WARN ") + Regex.Escape("  spaced {braces} \"quoted\"  ") + "$", lines[2]);
        Assert.Matches(Prefix("ERROR") + "fetch failed$", lines[3]);
        Assert.Contains("InvalidOperationException: boom", lines[4]);
        Assert.Equal(string.Join("\n", lines.Skip(1)) + "\n", echo.ToString());
    }

    [Fact]
    public void LinesFromManyThreadsNeverInterleave()
    {
        using var dir = new TempDirectory();
        var path = dir.File("apexdrive.log");
        const int threads = 8, perThread = 250;
        var seen = 0;
        using (var log = new Log(path, keepEntries: 100))
        {
            log.EntryWritten += _ => Interlocked.Increment(ref seen);
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    log.Info($"thread {t} line {i} " + new string('x', 200));
                }
            });
            Assert.Equal(100, log.Entries.Count);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, seen);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, line => Assert.Matches(Prefix("INFO ") + @"thread \d line \d+ x{200}$", line));
        Assert.Equal(threads * perThread, lines.Select(l => l[l.IndexOf("thread", StringComparison.Ordinal)..]).Distinct().Count());
    }

    private static string Prefix(string level) => @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z " + level + " ";
}
