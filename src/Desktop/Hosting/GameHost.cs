using System.Diagnostics;
using System.Runtime.InteropServices;
using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.Window;
using ApexDrive.Game;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Scripting;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Desktop.Hosting;

/// <summary>Runs the game: builds the engine and its services, starts the game, and drives frames headless or in the window.</summary>
public sealed class GameHost
{
    readonly LaunchOptions _options;
    readonly TextWriter _out;
    readonly TextWriter _err;

    public GameHost(LaunchOptions options, TextWriter? output = null, TextWriter? error = null)
    {
        _options = options;
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
    }

    /// <summary>Creates a window for the run; the desktop build sets it to the Raylib window.</summary>
    public static Func<WindowOptions, IWindow>? WindowFactory { get; set; }

    /// <summary>Creates the audio backend for window runs.</summary>
    public static Func<IAudioBackend>? AudioFactory { get; set; }

    /// <summary>Called once the game has started, before the first frame (in-process tests hook the engine's events here).</summary>
    public Action<Engine>? Started { get; init; }

    /// <summary>The file system the preference store is written through (in-process tests put faults in it).</summary>
    public FileSystem Files { get; init; } = FileSystem.Real;

    /// <summary>The engine of the run (for in-process tests).</summary>
    public Engine? Engine { get; private set; }

    public int Run()
    {
        PlayScript? script = null;
        if (_options.ScriptFile != null)
        {
            try
            {
                var bytes = FileCheck.ReadCapped(_options.ScriptFile, PlayScript.MaxFileBytes, out var problem)
                            ?? throw new FormatException($"cannot be used: {problem}");
                script = PlayScript.Parse(new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
            }
            catch (Exception e) when (e is FormatException or System.Text.DecoderFallbackException)
            {
                _err.WriteLine($"ApexDrive: --script {_options.ScriptFile}: {Log.Escape(e.Message)}");
                return ExitCodes.Usage;
            }
        }
        if (_options.TelemetryFile != null)
        {
            // The file is made and its header written through now, so a path that cannot be written (a folder, a
            // pipe, a full disk) is a usage error before anything starts.
            try { TelemetryWriter.Open(_options.TelemetryFile).Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _err.WriteLine($"ApexDrive: --telemetry {_options.TelemetryFile}: {e.Message}");
                return ExitCodes.Usage;
            }
        }
        foreach (var shot in _options.Screenshots)
        {
            if (ScreenshotProblem(shot.Path) is { } problem)
            {
                _err.WriteLine($"ApexDrive: --screenshot {shot.Path}: {problem}");
                return ExitCodes.Usage;
            }
        }
        var paths = DataPaths.FromEnvironment(_options.DataDir);
        // The lock comes before any file is written in the data, config or state folders: a second game on the same
        // folders stops here, touching nothing but the first game's log.
        StoreLock storeLock;
        try
        {
            storeLock = StoreLock.Take(paths.DataDir);
        }
        catch (PreferenceStoreLockedException e)
        {
            _err.WriteLine($"ApexDrive: {e.Message}");
            AppendToExistingLog(paths, e.Message);
            return ExitCodes.AlreadyRunning;
        }
        catch (DataFolderException e)
        {
            _err.WriteLine($"ApexDrive: {e.Message}");
            return ExitCodes.DataFolderUnwritable;
        }

        using var lockScope = storeLock;
        TryCreate(paths.ConfigDir);
        TryCreate(paths.StateDir);
        using var log = new Log(Path.Combine(paths.StateDir, Log.FileName), _err);
        UnhandledExceptionEventHandler crashed = (_, e) => log.Error("The game crashed", e.ExceptionObject as Exception);
        AppDomain.CurrentDomain.UnhandledException += crashed;
        try
        {
            return RunLogged(paths, storeLock, log, script);
        }
        catch (Exception e) when (e is not (ArgumentException or NoDisplayException))
        {
            // Written while the log is still open, so the file keeps what standard error shows.
            log.Error("The game crashed", e);
            CrashReport.MarkLogged(e);
            throw;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= crashed;
        }
    }

    internal static void TryCreate(string directory)
    {
        try { Directory.CreateDirectory(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // A refused game appends its reason to the log of the game that runs, and creates nothing.
    static void AppendToExistingLog(DataPaths paths, string message)
    {
        var file = Path.Combine(paths.StateDir, Log.FileName);
        if (FileSystem.Real.EntryAt(file) != FileKind.Regular) return;
        try
        {
            using var log = new Log(file);
            log.Warn("A second game was refused: " + message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    int RunLogged(DataPaths paths, StoreLock storeLock, Log log, PlayScript? script)
    {
        var settings = new SettingsFile(_options.SettingsFile ?? paths.DefaultSettingsFile, log, namedByPlayer: _options.SettingsFile != null);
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
        foreach (var (name, value) in _options.SettingOverrides) settings.ApplyOverride(name, value);
        if (_options.AdsConfigUrl != null) settings.ApplyOverride(GameSettings.AdsConfigUrl, _options.AdsConfigUrl);

        PreferenceStore prefs;
        try
        {
            prefs = new PreferenceStore(storeLock, log, Files);
        }
        catch (DataFolderException e)
        {
            log.Error(e.Message);
            return ExitCodes.DataFolderUnwritable;
        }
        // The store now owns the lock and releases it when disposed; the outer scope's second release is harmless.
        using var prefsScope = prefs;
        using var http = DeviceSettings.CreateHttpService(settings);
        using var reachability = DeviceSettings.CreateReachability(settings, log);
        reachability.Start();

        IWindow? window = null;
        if (!_options.Headless)
        {
            if (WindowFactory == null) throw new InvalidOperationException("This build has no window.");
            GameBoot.WarmUp();
            window = WindowFactory(WindowSettings.Read(settings) with { Log = log });
        }
        using var windowScope = window;
        var audio = window != null ? AudioFactory?.Invoke() : null;
        using var engine = new Engine(new EngineOptions { Seed = _options.Seed ?? ClockSeed(), Log = log, Headless = _options.Headless, AudioBackend = audio });
        Engine = engine;
        if (_options.AudioOut != null)
        {
            try
            {
                engine.Audio.RecordTo(_options.AudioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"ApexDrive: --audio-out {_options.AudioOut}: {e.Message}");
                return ExitCodes.Usage;
            }
        }
        engine.Services.Add(paths);
        engine.Services.Add(settings);
        engine.Services.Add(prefs);
        engine.Services.Add(http);
        engine.Services.Add(reachability);
        engine.Services.Add(new BrowserLauncher(log));
        engine.Services.Add(DeviceSettings.CreateSystemInfo(settings));
        using var rooms = RoomHosting.CreateClient(settings, log, _options);
        engine.Services.Add<ApexDrive.Rooms.IRoomClient>(rooms);
        engine.FrameStarting += rooms.Poll;
        GameBoot.Start(engine, new GameLaunch
        {
            Autodrive = _options.Autodrive,
            ExitOnOutcome = _options.ExitOnOutcome,
            StartScene = _options.Scene ?? (_options.Multiplayer != null ? "4" : null),
            Multiplayer = _options.Multiplayer,
            TelemetryFile = _options.TelemetryFile,
            Output = _out,
        });
        Started?.Invoke(engine);
        if (window == null && _options.Screenshots.Count > 0)
            _err.WriteLine("--screenshot needs the window; ignored with --headless");

        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var pendingShots = new List<ScreenshotRequest>(_options.Screenshots);
        bool outputLost = false;
        var pacing = engine.Services.Find<ApexDrive.Game.Multiplayer.RoomPacing>();
        // SIGTERM and SIGINT (Ctrl-C) end the loop like closing the window: the game leaves its room, tells the room
        // server, writes its files and exits with 0.
        using var stopSignal = new StopSignal(log);
        while (!engine.QuitRequested && !stopSignal.Received)
        {
            if (_options.Frames is { } f && engine.Time.FrameCount >= f) break;
            if (_options.GameSeconds is { } gs && engine.Time.Time >= gs) break;
            if (_options.RealSeconds is { } rs && wall.Elapsed.TotalSeconds >= rs) break;
            if (window != null)
            {
                if (window.ShouldClose) break;
                window.ReadInput(engine);
                script?.Apply(engine);
                engine.Step(window.FrameSeconds);
                long t0 = Stopwatch.GetTimestamp();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                window.Draw(engine);
                engine.Stats.AddToLastFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0);
                for (int i = pendingShots.Count - 1; i >= 0; i--)
                {
                    var shot = pendingShots[i];
                    if ((shot.RealTime ? engine.Time.RealTime : engine.Time.Time) < shot.AtGameSecond) continue;
                    try
                    {
                        window.SaveScreenshot(shot.Path);
                        _err.WriteLine($"screenshot saved: {shot.Path}");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        log.Error($"screenshot not saved: {shot.Path}: {e.Message}");
                        outputLost = true;
                    }
                    pendingShots.RemoveAt(i);
                }
            }
            else
            {
                engine.Input.SetPointer(engine.Input.PointerPosition, false);
                script?.Apply(engine);
                engine.Step(1.0 / 60.0);
                pacing?.AfterFrame(engine);
            }
        }
        if (_options.Stats)
        {
            var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            var processCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            _out.WriteLine("stats: " + engine.Stats.Summary(cpuSeconds) + $"  errors: {engine.ErrorCount}");
            // The whole process, start-up included: on the just-in-time build most of that is compiling the game's
            // code, which the natively compiled release build does ahead of time. (With a window, the renderer's
            // threads would count too.)
            if (window == null) _out.WriteLine($"whole run: {(processCpu > 0 ? engine.Stats.GameSeconds / processCpu : 0):F0} game seconds per CPU second " +
                           $"({processCpu:F2} s of CPU, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled while running)");
        }
        int code = engine.QuitRequested ? engine.ExitCode : 0;
        // A screenshot, telemetry or recording asked for and not written is not a run that went well.
        var telemetry = engine.FindFirst<TelemetryWriter>();
        telemetry?.Flush();
        outputLost |= engine.Audio.RecordingFailed || telemetry is { Failed: true };
        return code == ExitCodes.Ok && outputLost ? ExitCodes.Usage : code;
    }

    // A screenshot must become a file: a folder, a device or a pipe at its path, or a file where its folder must be, is refused at start.
    static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return e.Message; }
        var kind = FileSystem.Real.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular)) return $"it is {FileCheck.Describe(kind)}, not a file";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            var at = FileSystem.Real.KindOf(dir);
            if (at == FileKind.Directory) return null;
            if (at != FileKind.Missing) return $"'{dir}' is {FileCheck.Describe(at)}, not a folder";
        }
        return null;
    }

    /// <summary>Takes SIGTERM and SIGINT for the frame loop to end on, instead of the process ending where it stands.</summary>
    sealed class StopSignal : IDisposable
    {
        readonly PosixSignalRegistration _term, _int;
        readonly Log _log;
        volatile bool _received;

        public StopSignal(Log log)
        {
            _log = log;
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, On);
            _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, On);
        }

        public bool Received => _received;

        void On(PosixSignalContext context)
        {
            context.Cancel = true;
            if (_received) return;
            _received = true;
            _log.Info($"{context.Signal} received: the game ends");
        }

        public void Dispose()
        {
            _term.Dispose();
            _int.Dispose();
        }
    }

    /// <summary>A seed from the clock, so each launch draws other rewards; --seed fixes it.</summary>
    static int ClockSeed() => (int)(DateTime.UtcNow.Ticks ^ (DateTime.UtcNow.Ticks >> 32)) & int.MaxValue;
}
