using System.Diagnostics;
using System.Numerics;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Desktop.InputBackend;
using ApexDrive.Desktop.Rendering;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using Raylib_cs;

namespace ApexDrive.Desktop.Window;

/// <summary>
/// The desktop window: a resizable native window that reads the devices into the engine, draws the engine's scene
/// (at the quality's resolution scale) and its UI, and saves screenshots. F11 or Alt+Enter switches borderless
/// fullscreen. Every call must come from the thread that created it.
/// </summary>
public sealed unsafe class RaylibWindow : IWindow
{
    readonly UiFonts _fonts;
    readonly SceneRenderer _scene;
    readonly InsetView _insetView = new();
    readonly OverlayRenderer _overlay;
    readonly UiRenderer _ui;
    readonly RaylibInput _input = new();
    readonly WindowOptions _options;
    bool _qualityApplied;
    RenderTexture2D _target;
    bool _hasTarget;
    Engine? _lastEngine;
    string? _capturePath;
    bool _disposed;

    /// <summary>Opens the window.</summary>
    /// <param name="options">Size, title, frame pacing and font.</param>
    /// <param name="log">Where warnings go (missing fonts).</param>
    /// <param name="antiAliasing">Multisampling asked of the window at creation (the quality level's setting); 0 for none.</param>
    /// <exception cref="NoDisplayException">No display to open the window on.</exception>
    public RaylibWindow(WindowOptions options, ILog? log = null, int antiAliasing = 0)
    {
        if (!HasDisplay) throw new NoDisplayException();
        _options = options;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (antiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        SoftwareRasteriser.ChooseThreads();
        // The glyphs are rasterised on worker threads while the window and its drawing context are made.
        _fonts = new UiFonts(options.FontPath, log);
        Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) throw new NoDisplayException();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.VSync ? (refresh > 0 ? refresh : 60) : Math.Max(0, options.FrameCap));
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        _scene = new SceneRenderer();
        _overlay = new OverlayRenderer(_fonts);
        _ui = new UiRenderer(_fonts);
    }

    /// <summary>True when a display server is named in the environment (X11 or Wayland).</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool ShouldClose => Raylib.WindowShouldClose();

    public double FrameSeconds => Raylib.GetFrameTime();

    /// <summary>Window width in pixels.</summary>
    public int Width => Raylib.GetScreenWidth();

    /// <summary>Window height in pixels.</summary>
    public int Height => Raylib.GetScreenHeight();

    /// <summary>True while the window covers its monitor without a border.</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Milliseconds the last <see cref="Draw"/> took (drawing and presenting).</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>Bytes allocated in preparing one frame beyond which the frame built a scene's batches (a steady frame allocates none).</summary>
    const long SceneBuildGarbage = 16L << 20;

    /// <summary>Switches between a window and borderless fullscreen.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void ReadInput(Engine engine)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        _input.Read(engine.Input, suppressEnter: alt);
        engine.Ui.ScreenSize = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
    }

    /// <summary>Draws and presents a frame (the host adds its time to the engine's frame cost figures).</summary>
    public void Draw(Engine engine)
    {
        long start = Stopwatch.GetTimestamp();
        _lastEngine = engine;
        if (!_qualityApplied)
        {
            _qualityApplied = true;
            if (_options.QualityLevel >= 0) engine.Quality.SetLevel(_options.QualityLevel);
            if (!_options.Shadows) engine.Quality.ShadowsEnabled = false;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (w > 0 && h > 0)
        {
            var ui = engine.Ui;
            ui.ScreenSize = new Vector2(w, h);
            ui.Layout();
            long allocated = GC.GetTotalAllocatedBytes();
            _scene.Prepare(engine, (float)w / h);
            // Merging a new scene's static meshes leaves tens of MiB of garbage behind: handed back now, before the
            // frame's first drawing (programs compiled, meshes uploaded) adds the driver's memory on top of it.
            if (GC.GetTotalAllocatedBytes() - allocated > SceneBuildGarbage) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _scene.DrawShadows();
            float scale = SceneScale(engine);
            if (scale < 0.999f) DrawScaled(engine, w, h, scale);
            else _scene.DrawWorld(engine, w, h);
            _overlay.Draw(_scene, new Vector2(w, h));
            if (_scene.Inset != null) _insetView.Draw(_scene, engine, w, h);
            _ui.Draw(engine);
            engine.Stats.TrianglesLastFrame = _scene.Triangles;
            engine.Stats.DrawCallsLastFrame = _scene.DrawCalls;
        }
        if (_capturePath != null) Capture(_capturePath);
        Raylib.EndDrawing();
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// The game picks resolution factors of 0.3, 0.6 and 0.8 for its low, medium and high graphics. The window reads
    /// them against the sharpest one: high draws the scene at the window's full size (enlarging a scaled picture is a
    /// full-screen pass of its own, dearer on a software rasteriser than the pixels it saves), medium at three
    /// quarters and low at three eighths. The resolution-scale setting, when set, is the fraction itself.
    /// </summary>
    public const float SharpestGameScale = 0.8f;

    float SceneScale(Engine engine) =>
        _options.ResolutionScale > 0f ? _options.ResolutionScale : Math.Clamp(engine.Quality.ResolutionScale / SharpestGameScale, 0.25f, 1f);

    void DrawScaled(Engine engine, int w, int h, float scale)
    {
        int tw = Math.Max(1, (int)MathF.Round(w * scale)), th = Math.Max(1, (int)MathF.Round(h * scale));
        if (!_hasTarget || _target.Texture.Width != tw || _target.Texture.Height != th)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        _scene.DrawWorld(engine, tw, th);
        Raylib.EndTextureMode();
        // The scaled scene covers the whole window and is opaque: without blending the rasteriser need not read back
        // the window under it (what is queued before is drawn first, with blending as it was).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up: a negative source height shows them the right way up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Saves the last frame as a PNG (drawn again, so the picture is read before it is presented).</summary>
    /// <exception cref="IOException">The picture could not be written (a folder or a pipe in its place, a full disk, no permission).</exception>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (_lastEngine == null)
        {
            Capture(path);
        }
        else
        {
            _capturePath = path;
            try { Draw(_lastEngine); }
            finally { _capturePath = null; }
        }
        if (_captureError is { } error)
        {
            _captureError = null;
            throw error;
        }
    }

    IOException? _captureError;

    void Capture(string path)
    {
        // Drawing is batched: what is still queued must reach the framebuffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) { _captureError = new IOException("the picture could not be encoded as PNG"); return; }
            try
            {
                using var file = FileSystem.Real.OpenOutput(path);
                FileSystem.Real.Write(file, new ReadOnlySpan<byte>(png, size));
                FileSystem.Real.Flush(file);
            }
            finally { Raylib.MemFree(png); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _captureError = e as IOException ?? new IOException(e.Message, e);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// True when the process ends right after the window is disposed: its textures, buffers and drawing context are
    /// then left to go with the process instead of being taken down one by one.
    /// </summary>
    public bool ClosesWithProcess { get; init; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ClosesWithProcess) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _ui.Dispose();
        _overlay.Dispose();
        _insetView.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
