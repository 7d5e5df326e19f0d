/*
 * Checks Log by what it leaves behind: the file, the echo writer and the entries kept in memory.
 * Kept messages stay as they were passed in, whereas file and echo get a prefix of time and level
 * and an escaped text. Files are mostly read after the log is disposed, and the patterns for their
 * lines are built on Prefix. Other tests cover writers on several threads, rotation by size, two
 * logs sharing a file and a path taken by something that is not a file.
 */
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

        // Opens the file a second time; "before" must still be its first line. The echo is passed
        // only here, so it lacks that line.
        using (var log = new Log(path, echo))
        {
            log.Info("Error");
            log.Warn("  spaced {braces} \"quoted\"  ");
            log.Error("fetch failed", new InvalidOperationException("boom"));
            // The kept messages belong to this instance: "before" from the first log is not among
            // them, and the exception text is not part of the message.
            Assert.Equal(["Error", "  spaced {braces} \"quoted\"  ", "fetch failed"], log.Messages);
        }

        var lines = File.ReadAllLines(path);
        Assert.Matches(Prefix("INFO ") + "before$", lines[0]);
        Assert.Matches(Prefix("INFO ") + "Error$", lines[1]);
        // The message contains braces, which mean repetition in a pattern, hence Regex.Escape.
        Assert.Matches(Prefix("WARN ") + Regex.Escape("  spaced {braces} \"quoted\"  ") + "$", lines[2]);
        Assert.Matches(Prefix("ERROR") + "fetch failed$", lines[3]);
        Assert.Contains("InvalidOperationException: boom", lines[4]);
        // Comparing with "\n" also fixes the line ending, whatever NewLine the writer has.
        Assert.Equal(string.Join("\n", lines.Skip(1)) + "\n", echo.ToString());
    }

    /// <summary>
    /// A game logs a few lines mid-race (a trackside camera names the car it films): a line of plain text, written to
    /// the file and the echo and kept among the recent entries, allocates nothing once the log has written one; the
    /// ring of recent entries still drops the oldest and reads back in order.
    /// </summary>
    [Fact]
    public void A_plain_line_allocates_nothing_once_the_log_has_written_one()
    {
        using var dir = new TempDirectory();
        var path = dir.File("state/apexdrive.log");
        // Discards what it is given, so the echo has no growing buffer that would spoil the
        // measurement, as a StringWriter would.
        using var echo = new StreamWriter(Stream.Null);
        using (var log = new Log(path, echo, keepEntries: 3))
        {
            log.Info("Opponent 1");
            // Created before the first reading of the counter, so that the array is not counted.
            string[] names = ["Opponent 2", "Opponent 3", "Opponent 4", "Opponent 1"];
            // Counts allocations of this thread only, so other tests running in parallel do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var name in names) log.Info(name);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            // Five lines were logged and three are kept, so the first two have dropped out. The
            // file still has all five.
            Assert.Equal(["Opponent 3", "Opponent 4", "Opponent 1"], log.Messages);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(5, lines.Length);
        Assert.Matches(Prefix("INFO ") + "Opponent 4$", lines[3]);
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
            // The handler can be called from several threads, so a plain increment could lose
            // counts.
            log.EntryWritten += _ => Interlocked.Increment(ref seen);
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    log.Info($"thread {t} line {i} " + new string('x', 200));
                }
            });
            // 2000 lines were written, but the memory holds no more than keepEntries.
            Assert.Equal(100, log.Entries.Count);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(threads * perThread, seen);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.All(lines, line => Assert.Matches(Prefix("INFO ") + @"thread \d line \d+ x{200}$", line));
        // Cutting off the prefix leaves thread and line number, which are unique. 2000 distinct
        // texts in 2000 lines mean that none was lost or doubled.
        Assert.Equal(threads * perThread, lines.Select(l => l[l.IndexOf("thread", StringComparison.Ordinal)..]).Distinct().Count());
    }

    /// <summary>
    /// The level goes into the pattern unescaped, so callers may pass an alternative such as (INFO
    /// |WARN ). It must be padded to five characters, as in the file.
    /// </summary>
    private static string Prefix(string level) => @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z " + level + " ";

    [Theory]
    [InlineData("id\n2025-01-01T00:00:00.000Z ERROR forged", "id\\n2025-01-01T00:00:00.000Z ERROR forged")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\u001b[2J\\u001b]0;title\\u0007")]
    [InlineData("cr\rtab\tnul\u0000del\u007fc1\u009b", "cr\\rtab\\tnul\\u0000del\\u007fc1\\u009b")]
    [InlineData("sep\u2028para\u2029", "sep\\u2028para\\u2029")]
    [InlineData("Zo\u00eb \ud83d\ude97 C:\\path <x> a<b", "Zo\u00eb \ud83d\ude97 C:\\path <x> a<b")]
    [InlineData("<color=#00FF00>HouseAds Banner ID =  </color>id <b>bold</b> <size=40>big</size>", "HouseAds Banner ID =  id bold big")]
    [InlineData("gpj.\u202eexe", "gpj.\\u202eexe")]
    [InlineData("\u202a\u202b\u202c\u202d \u2066\u2067\u2068\u2069 \u200f", "\\u202a\\u202b\\u202c\\u202d \\u2066\\u2067\\u2068\\u2069 \\u200f")]
    public void ControlCharactersFromOutsideAreWrittenEscapedOnOneLine(string message, string written)
    {
        using var dir = new TempDirectory();
        var path = dir.File("apexdrive.log");
        var echo = new StringWriter();
        using (var log = new Log(path, echo))
        {
            log.Warn("ad id: " + message);
            // Escaping applies to the output only; the kept entry is still the raw message.
            Assert.Equal("ad id: " + message, log.Messages.Single());
        }

        var line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("WARN  ad id: " + written, line);
        Assert.Equal(line + "\n", echo.ToString());
    }

    [Fact]
    public void LoneSurrogatesAreEscaped()
    {
        Assert.Equal("a\\ud800b\\udc00", Log.Escape("a\ud800b\udc00"));
    }

    [Fact]
    public void TheFileIsRotatedAtItsSizeKeepingOnePreviousFile()
    {
        using var dir = new TempDirectory();
        var path = dir.File("apexdrive.log");
        using (var log = new Log(path, maxFileBytes: 4096))
        {
            // A line takes 82 bytes: 31 of prefix, 50 of message and the line end. At most 49 fit
            // into 4096 bytes, so 400 lines force several rotations.
            for (int i = 0; i < 400; i++) log.Info($"line {i:D4} " + new string('x', 40));
        }

        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(Log.PreviousFile(path));
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(Log.PreviousFile(path)).Length, 1, 4096);
        Assert.EndsWith("line 0399 " + new string('x', 40), current[^1]);
        // Splitting at spaces without empty parts gives time, level, "line" and number, so the
        // number is at index 3.
        var all = previous.Concat(current).Select(l => int.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3])).ToArray();
        // What survives must be an unbroken run ending at 399: if 98 lines are left, they are 302
        // to 399.
        Assert.Equal(Enumerable.Range(400 - all.Length, all.Length), all);
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void TwoLogsOnOneFileAppendEveryLineWhole()
    {
        // The running game and a refused second game write the same file, each from its own open file.
        using var dir = new TempDirectory();
        var path = dir.File("apexdrive.log");
        using (var running = new Log(path))
        {
            running.Info("running game started");
            for (var i = 0; i < 20; i++)
            {
                // Opened and closed in every round while the running log keeps its own file open,
                // so the writes of the two alternate.
                using (var refused = new Log(path))
                {
                    refused.Warn($"A second game was refused: reason {i}");
                }

                running.Info($"running game line {i} " + new string('x', 100));
            }
        }

        var lines = File.ReadAllLines(path);
        // One opening line plus two for each of the 20 rounds.
        Assert.Equal(41, lines.Length);
        Assert.All(lines, l => Assert.Matches(Prefix("(INFO |WARN )") + "(running game|A second game was refused)", l));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"reason {i}"), lines.Where(l => l.Contains("refused")).Select(l => l[l.IndexOf("reason", StringComparison.Ordinal)..]));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    [InlineData("folder")]
    public async Task SomethingNotAFileAtTheLogsPathIsRefusedWithOneLineAndLeftAlone(string what)
    {
        using var dir = new TempDirectory();
        var path = dir.File("apexdrive.log");
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "not the game's\n");
        switch (what)
        {
            // The link leads to an existing file, so writing through it would change outside.txt.
            case "link": File.CreateSymbolicLink(path, outside); break;
            case "pipe": FaultyFileSystem.MakePipe(path); break;
            default: Directory.CreateDirectory(path); break;
        }

        var echo = new StringWriter();
        // Runs on another thread because opening a pipe can block, and a blocked test thread could
        // not time out.
        var opened = Task.Run(() =>
        {
            using var log = new Log(path, echo);
            log.Info("started");
            return log.HasFile;
        });

        // A pipe would hold the open until a reader came: the wait fails the test instead of hanging it.
        Assert.False(await opened.WaitAsync(TimeSpan.FromSeconds(10)));
        var lines = echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line reports the refusal and the other is "started", so logging goes on through the
        // echo.
        Assert.Equal(2, lines.Length);
        Assert.Contains($"Cannot open log file '{path}'", lines[0]);
        Assert.Contains("logging to standard error only", lines[0]);
        Assert.Equal("not the game's\n", File.ReadAllText(outside));
    }
}
