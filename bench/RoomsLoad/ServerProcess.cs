using System.Diagnostics;
using ApexDrive.Rooms.Server;

namespace ApexDrive.Rooms.Load;

/// <summary>The room server under test, run as a child process of this program ("serve"), on a free loopback port.</summary>
internal sealed class ServerProcess : IDisposable
{
    public const string App = "apexdrive-load";
    public const string Version = "load-1";

    private ServerProcess(Process process, int port)
    {
        Process = process;
        Port = port;
    }

    public Process Process { get; }
    public int Port { get; }

    /// <summary>Starts the server process; <paramref name="core"/> holds it to that one core where the system allows it.</summary>
    public static ServerProcess Start(string extraArgs = "", int core = -1)
    {
        var self = Environment.ProcessPath!;
        bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var info = new ProcessStartInfo(self, (viaHost ? $"\"{typeof(ServerProcess).Assembly.Location}\" " : "") + "serve " + extraArgs)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var p = Process.Start(info)!;
        if (core >= 0 && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            try { p.ProcessorAffinity = (IntPtr)(1L << core); }
            catch (System.ComponentModel.Win32Exception) { }
        }
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process said nothing");
        return new ServerProcess(p, int.Parse(line.Split(' ')[1]));
    }

    /// <summary>Tells the server to stop and prints its last words.</summary>
    public void Stop()
    {
        if (Process.HasExited) return;
        Process.StandardInput.WriteLine("stop");
        Process.StandardInput.Close();
        Console.Write(Process.StandardOutput.ReadToEnd());
        Process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Stop();
        if (!Process.HasExited) Process.Kill();
        Process.Dispose();
    }

    /// <summary>The child's side: serve until "stop" or the end of standard input, then print the counters.</summary>
    public static int Serve(bool quiet, int maxRate, int maxMalformed)
    {
        using var server = new RoomServer(new RoomServerOptions
        {
            Port = 0, LoopbackOnly = true, ApplicationId = App, GameVersion = Version,
            MaxMessagesPerSecond = maxRate, MaxMalformedPerConnection = maxMalformed,
        }, quiet ? null : line => Console.Error.WriteLine(line));
        if (!server.Start()) return 1;
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        while (Console.In.ReadLine() is { } l && l != "stop") { }
        var s = server.Stats;
        Console.WriteLine($"server: {s}");
        return 0;
    }
}
