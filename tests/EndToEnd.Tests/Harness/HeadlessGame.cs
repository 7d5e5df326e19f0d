using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Harness;

/// <summary>What a headless run of the whole game printed and returned.</summary>
public sealed record GameRunResult(int ExitCode, string Output, string Error)
{
    /// <summary>The last line of standard output that starts with <paramref name="prefix"/>, or null.</summary>
    public string? LastLine(string prefix) =>
        Output.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>
/// Runs the real game in this process, headless, on a data directory of its own (kept across runs of one instance, so a
/// test can play a second start on the same preference store).
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "apexdrive-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>Runs the game with <paramref name="args"/> (plus --headless and the data directory).</summary>
    /// <param name="onStarted">Called with the engine before the first frame: hook its events to watch the run.</param>
    public GameRunResult Run(IEnumerable<string> args, Action<Engine>? onStarted = null)
    {
        var all = new List<string> { "--headless", "--data-dir", Root };
        all.AddRange(args);
        var options = CommandLine.Parse(all.ToArray());
        var output = new StringWriter();
        var error = new StringWriter();
        var host = new GameHost(options, output, error) { Started = onStarted };
        int code = host.Run();
        return new GameRunResult(code, output.ToString(), error.ToString());
    }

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
