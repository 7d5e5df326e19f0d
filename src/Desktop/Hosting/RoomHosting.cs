using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using ApexDrive.Desktop.Cli;
using ApexDrive.Game;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;
using ApexDrive.Rooms;
using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Server;

namespace ApexDrive.Desktop.Hosting;

/// <summary>
/// The room service in the desktop build: the game's client from the settings file, the standalone room server, and
/// the background server a game starts on this machine when none answers there.
/// </summary>
public static partial class RoomHosting
{
    /// <summary>Seconds without rooms and players after which the background server a game started stops.</summary>
    public const double BackgroundIdleSeconds = 60;

    /// <summary>The room client the game uses, with the server, application id and version of the settings file.</summary>
    /// <param name="options">The game's command line: the background server it may start gets its data folder and settings file.</param>
    public static RoomClient CreateClient(SettingsFile settings, Log log, LaunchOptions? options = null)
    {
        var client = ClientSettings(settings);
        if (options != null) client = client with { StartLocalServer = port => StartBackgroundServer(port, client, options, log) };
        return new(client, line => log.Info(line));
    }

    /// <summary>The client's settings as the settings file gives them.</summary>
    public static RoomClientSettings ClientSettings(SettingsFile settings) => new()
    {
        Host = settings.GetString(GameSettings.RoomServerHost).Trim(),
        Port = settings.GetInt(GameSettings.RoomServerPort),
        ApplicationId = settings.GetString(GameSettings.RoomApplicationId),
        GameVersion = settings.GetString(GameSettings.RoomGameVersion),
    };

    /// <summary>
    /// Starts this executable as a room server in the background on <paramref name="port"/>: a process of its own, in
    /// a session of its own, that outlives the game and stops a minute after its last room. Its log goes to
    /// room-server.log in the game's log folder.
    /// </summary>
    public static bool StartBackgroundServer(int port, RoomClientSettings client, LaunchOptions game, Log log)
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return false;
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            // The server's standard streams are pipes this game closes at once: it never writes to them, and a test
            // reading the game's output is not held open by the server.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The just-in-time build runs under the dotnet host, which takes the game's assembly first.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ApexDrive.dll"));
        foreach (var a in new[] { "--room-server", "--background", "--port", port.ToString(CultureInfo.InvariantCulture),
                     "--idle-exit", BackgroundIdleSeconds.ToString(CultureInfo.InvariantCulture),
                     "--set", GameSettings.RoomApplicationId + "=" + client.ApplicationId,
                     "--set", GameSettings.RoomGameVersion + "=" + client.GameVersion })
            start.ArgumentList.Add(a);
        if (game.DataDir != null) { start.ArgumentList.Add("--data-dir"); start.ArgumentList.Add(game.DataDir); }
        if (game.SettingsFile != null) { start.ArgumentList.Add("--settings"); start.ArgumentList.Add(game.SettingsFile); }
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            process.StandardInput.Close();
            process.StandardOutput.Close();
            process.StandardError.Close();
            log.Info($"room service: started the room server in the background on port {port} (process {process.Id}); it stops {BackgroundIdleSeconds:F0} s after its last room");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log.Warn("room service: could not start the room server in the background: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Runs the standalone room server (no window, no game) until Ctrl-C, SIGTERM, <paramref name="stop"/>, the
    /// --real-seconds bound or, with --idle-exit, that long without rooms and players. Returns the process exit code.
    /// </summary>
    public static int RunServer(LaunchOptions options, TextWriter error, CancellationToken stop = default)
    {
        if (options.Background)
        {
            // Out of the terminal's session, so a Ctrl-C or a closed terminal that ends the game leaves the race on.
            _ = setsid();
            error = TextWriter.Null;
        }
        var paths = DataPaths.FromEnvironment(options.DataDir);
        // As for the game: a data folder that cannot be made stops the server with one line; the others do not.
        try
        {
            Directory.CreateDirectory(paths.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"ApexDrive: Cannot create the data folder '{paths.DataDir}': {e.Message}");
            return ExitCodes.DataFolderUnwritable;
        }
        GameHost.TryCreate(paths.ConfigDir);
        GameHost.TryCreate(paths.StateDir);
        using var log = new Log(Path.Combine(paths.StateDir, "room-server.log"), error);
        var settings = new SettingsFile(options.SettingsFile ?? paths.DefaultSettingsFile, log, namedByPlayer: options.SettingsFile != null);
        // Every setting of the game's file is known here, so a game's own file reads without warnings.
        DeviceSettings.Register(settings);
        WindowSettings.Register(settings);
        GameSettings.Register(settings);
        try
        {
            settings.Load();
        }
        catch (SettingsFileRefusedException e)
        {
            log.Error(e.Message);
            return ExitCodes.Usage;
        }
        foreach (var (name, value) in options.SettingOverrides) settings.ApplyOverride(name, value);
        var client = ClientSettings(settings);
        int port = options.RoomServerPort ?? client.Port;
        using var server = new RoomServer(new RoomServerOptions
        {
            Port = port,
            ApplicationId = client.ApplicationId,
            GameVersion = client.GameVersion,
            TimeoutMilliseconds = RoomClientSettings.DefaultTimeoutMilliseconds,
        }, line => log.Info(line));
        if (!server.Start())
        {
            log.Error($"room server: UDP port {port} is taken (another room server, or the one a game started in the background, which stops {BackgroundIdleSeconds:F0} s after its last room)");
            return ExitCodes.PortTaken;
        }
        if (options.Background) log.Info($"room server: running in the background (process {Environment.ProcessId})");
        using var stopped = CancellationTokenSource.CreateLinkedTokenSource(stop);
        if (options.RealSeconds is { } seconds) stopped.CancelAfter(TimeSpan.FromSeconds(seconds));
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stopped.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stopped.Cancel(); });
        try
        {
            var idle = Stopwatch.StartNew();
            while (!stopped.Token.WaitHandle.WaitOne(options.IdleExitSeconds != null ? 250 : Timeout.Infinite))
            {
                var now = server.Stats;
                if (now.Rooms > 0 || now.Connections > 0) idle.Restart();
                else if (idle.Elapsed.TotalSeconds >= options.IdleExitSeconds)
                {
                    log.Info($"room server: {options.IdleExitSeconds:0.#} s without rooms or players");
                    break;
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        var s = server.Stats;
        log.Info($"room server: stopping; {s.MessagesReceived} messages received, {s.Malformed} malformed, {s.Throttled} throttled, {s.ConnectionsDropped} connections dropped");
        return ExitCodes.Ok;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setsid();
}
