using System.Runtime.InteropServices;
using ApexDrive.Desktop.Cli;
using ApexDrive.Game;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;
using ApexDrive.Rooms;
using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Server;

namespace ApexDrive.Desktop.Hosting;

/// <summary>The room service in the desktop build: the game's client from the settings file, and the standalone room server.</summary>
public static class RoomHosting
{
    /// <summary>The room client the game uses, with the server, application id and version of the settings file.</summary>
    public static RoomClient CreateClient(SettingsFile settings, Log log) =>
        new(ClientSettings(settings), line => log.Info(line));

    /// <summary>The client's settings as the settings file gives them.</summary>
    public static RoomClientSettings ClientSettings(SettingsFile settings) => new()
    {
        Host = settings.GetString(GameSettings.RoomServerHost).Trim(),
        Port = settings.GetInt(GameSettings.RoomServerPort),
        ApplicationId = settings.GetString(GameSettings.RoomApplicationId),
        GameVersion = settings.GetString(GameSettings.RoomGameVersion),
    };

    /// <summary>
    /// Runs the standalone room server (no window, no game) until Ctrl-C, SIGTERM, <paramref name="stop"/> or the
    /// --real-seconds bound. Returns the process exit code.
    /// </summary>
    public static int RunServer(LaunchOptions options, TextWriter error, CancellationToken stop = default)
    {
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
        }, line => log.Info(line));
        if (!server.Start())
        {
            log.Error($"room server: UDP port {port} is taken (another room server, or a game running one)");
            return ExitCodes.PortTaken;
        }
        using var stopped = CancellationTokenSource.CreateLinkedTokenSource(stop);
        if (options.RealSeconds is { } seconds) stopped.CancelAfter(TimeSpan.FromSeconds(seconds));
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stopped.Cancel(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stopped.Cancel(); });
        try
        {
            stopped.Token.WaitHandle.WaitOne();
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        var s = server.Stats;
        log.Info($"room server: stopping; {s.MessagesReceived} messages received, {s.Malformed} malformed, {s.Throttled} throttled, {s.ConnectionsDropped} connections dropped");
        return ExitCodes.Ok;
    }
}
