using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ApexDrive.EndToEnd.Tests.Window;
using ApexDrive.Rooms;
using ApexDrive.Rooms.Server;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A room server on the loopback address (a free port) and the settings every game of a test joins it with: the
/// internet pinned on, and rooms run at ten times real time, every player alike.
/// </summary>
public sealed class RoomRig : IDisposable
{
    public const double Pace = 10;
    public RoomServer Server { get; }

    readonly List<string> serverLog = new();

    public RoomRig()
    {
        Server = new RoomServer(new RoomServerOptions { Port = 0, LoopbackOnly = true, TimeoutMilliseconds = RoomClientSettings.DefaultTimeoutMilliseconds },
            line => { lock (serverLog) serverLog.Add(line); });
        Assert.True(Server.Start(), "the room server did not start");
    }

    /// <summary>The server's log lines so far.</summary>
    public string[] ServerLog { get { lock (serverLog) return serverLog.ToArray(); } }

    /// <summary>Arguments that put a game on this server.</summary>
    public string[] Settings => SettingsFor(Server.Port);

    /// <summary>Arguments that put a game on the room server of <paramref name="port"/> on this machine.</summary>
    public static string[] SettingsFor(int port) =>
    [
        "--set", "force-internet=on", "--set", "room-server-host=127.0.0.1",
        "--set", "room-server-port=" + port.ToString(CultureInfo.InvariantCulture),
        "--set", "room-headless-pace=" + Pace.ToString(CultureInfo.InvariantCulture),
    ];

    /// <summary>Starts a headless game in its own process, joining the room of <paramref name="environment"/>.</summary>
    public PlayerProcess Player(string environment, params string[] extra) =>
        new(["--headless", "--multiplayer", environment, .. Settings, .. extra]);

    /// <summary>A UDP port nothing holds now.</summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>A game running as a child process, its log read as it goes.</summary>
public sealed class PlayerProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly Task<string> output;
    readonly Task errorDone;
    public string DataDir { get; } = Directory.CreateTempSubdirectory("apexdrive-room-").FullName;

    public PlayerProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameProcess.GameAssembly);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        foreach (var a in args) start.ArgumentList.Add(a);
        process = Process.Start(start)!;
        output = process.StandardOutput.ReadToEndAsync();
        errorDone = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
                lock (lines) lines.Add(line);
        });
    }

    /// <summary>The game's process id.</summary>
    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Sends the game a signal by name ("TERM", "INT", "KILL").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, process.Id.ToString(CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit(10_000);
    }

    /// <summary>The log lines so far.</summary>
    public string[] Log { get { lock (lines) return lines.ToArray(); } }

    /// <summary>Waits (boundedly) for a log line containing <paramref name="text"/>.</summary>
    public string WaitFor(string text, int timeoutSeconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            var hit = Log.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit != null) return hit;
            if (process.HasExited && errorDone.IsCompleted) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no log line \"{text}\"; the log:\n" + string.Join("\n", Log.TakeLast(40)));
    }

    /// <summary>Waits (boundedly) for the game to exit; its exit code and standard output.</summary>
    public (int ExitCode, string Output) Exit(int timeoutSeconds = 120)
    {
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s; the log:\n" + string.Join("\n", Log.TakeLast(40)));
        }
        errorDone.Wait(10_000);
        return (process.ExitCode, output.Result);
    }

    /// <summary>The game second stamped on the first log line containing <paramref name="text"/>.</summary>
    public double SecondOf(string text)
    {
        var m = Regex.Match(WaitFor(text, 1), @"at game second ([0-9.]+)");
        Assert.True(m.Success, "no game second on the line with " + text);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
