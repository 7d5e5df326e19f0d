using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Harness;

/// <summary>What a headless run of the whole game printed and returned, and what it wrote to its log file.</summary>
public sealed record GameRunResult(int ExitCode, string Output, string Error)
{
    /// <summary>The lines this run added to the game's log file.</summary>
    public string Log { get; init; } = "";

    /// <summary>The last line of standard output that starts with <paramref name="prefix"/>, or null.</summary>
    public string? LastLine(string prefix) =>
        Output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Runs the real game in this process, headless, on a data directory of its own (kept across runs of one instance, so a
/// test can play a second start on the same preference store). A run fails the test when the game logs an error
/// (a component that threw, a file it could not use, ...), unless the test says it expects that one with
/// <see cref="ExpectError"/>. The ad service's own report of a configuration it could not fetch (the line beginning
/// "Error: ad configuration: ") is the game's documented behaviour and is allowed.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>How the ad service's fallback report begins.</summary>
    public const string AdFallbackLine = ApexDrive.Game.Ads.Ad_Plugins.FallbackLine;

    readonly List<Func<string, bool>> _expected = new();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "apexdrive-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>Leaves the random generator to the game's own seeding from the clock (else runs pass --seed 1).</summary>
    public bool ClockSeed { get; init; }

    /// <summary>The file system the run's preference store is written through (null: the machine's).</summary>
    public ApexDrive.Platform.Storage.FileSystem? Files { get; init; }

    /// <summary>The game's log file for this data directory.</summary>
    public string LogFile => Path.Combine(Root, "state", "apexdrive.log");

    /// <summary>Lets error lines that <paramref name="isExpected"/> accepts pass in this instance's runs.</summary>
    public HeadlessGame ExpectError(Func<string, bool> isExpected)
    {
        _expected.Add(isExpected);
        return this;
    }

    /// <summary>Runs the game with <paramref name="args"/> (plus --headless and the data directory).</summary>
    /// <param name="onStarted">Called with the engine before the first frame: hook its events to watch the run.</param>
    public GameRunResult Run(IEnumerable<string> args, Action<Engine>? onStarted = null)
    {
        var all = new List<string> { "--headless", "--data-dir", Root };
        all.AddRange(args);
        // Runs draw the same numbers every time unless a test asks for the clock's seed.
        if (!ClockSeed && !all.Contains("--seed")) all.AddRange(["--seed", "1"]);
        var options = CommandLine.Parse(all.ToArray());
        var output = new StringWriter();
        var error = new StringWriter();
        long logStart = File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0;
        var host = new GameHost(options, output, error) { Started = onStarted, Files = Files ?? ApexDrive.Platform.Storage.FileSystem.Real };
        int code = host.Run();
        var log = ReadLogFrom(logStart);
        var unexpected = ErrorLines(log).Where(m => !m.StartsWith(AdFallbackLine, StringComparison.Ordinal) && !_expected.Any(e => e(m))).ToList();
        if (unexpected.Count > 0)
            Assert.Fail($"the game logged {unexpected.Count} error(s):\n" + string.Join("\n", unexpected.Take(5)) + "\n--- log ---\n" + Tail(log));
        return new GameRunResult(code, output.ToString(), error.ToString()) { Log = log };
    }

    /// <summary>The messages of the ERROR lines in <paramref name="log"/> (stack traces that follow them left out).</summary>
    public static IEnumerable<string> ErrorLines(string log)
    {
        foreach (var line in log.Split('\n'))
        {
            // "2025-01-31T12:00:00.000Z ERROR message"
            if (line.Length > 31 && line[4] == '-' && line[23] == 'Z' && string.CompareOrdinal(line, 25, "ERROR ", 0, 6) == 0)
                yield return line[31..].TrimEnd('\r');
        }
    }

    string ReadLogFrom(long start)
    {
        if (!File.Exists(LogFile)) return "";
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length < start) start = 0;
        stream.Seek(start, SeekOrigin.Begin);
        return new StreamReader(stream).ReadToEnd();
    }

    static string Tail(string log) => log.Length > 4000 ? log[^4000..] : log;

    public GameRunResult Run(params string[] args) => Run((IEnumerable<string>)args);

    /// <summary>Writes a play script into the run's folder and returns its path.</summary>
    public string Script(params string[] lines)
    {
        Directory.CreateDirectory(Root);
        var path = Path.Combine(Root, "script-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
