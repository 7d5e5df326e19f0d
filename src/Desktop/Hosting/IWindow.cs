using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Hosting;

/// <summary>Window options from the settings file and the command line.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap when vsync is off (0 = uncapped).</summary>
    public int FrameCap { get; init; } = 60;
    public string Title { get; init; } = "ApexDrive";
    /// <summary>Path of the TrueType font for the UI.</summary>
    public string FontPath { get; init; } = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>Engine quality level (0 to 4) set when the first frame is drawn; -1 leaves the game's choice.</summary>
    public int QualityLevel { get; init; } = -1;
    /// <summary>Resolution scale of the 3D scene (0.25 to 1) set when the first frame is drawn; 0 leaves the game's choice.</summary>
    public float ResolutionScale { get; init; }
    /// <summary>False turns shadows off at every quality level (set when the first frame is drawn).</summary>
    public bool Shadows { get; init; } = true;
    /// <summary>Where the window reports what it could not use (a damaged font, say).</summary>
    public ILog? Log { get; init; }
}

/// <summary>
/// The desktop window: it reads the devices into the engine's input, draws the engine's scene and UI, and saves
/// screenshots. Every call comes from the thread that opened it.
/// </summary>
public interface IWindow : IDisposable
{
    /// <summary>True once the player closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Seconds since the last frame, as measured by the window's clock.</summary>
    double FrameSeconds { get; }

    /// <summary>Reads keyboard, mouse (as touch) and gamepad into <see cref="Engine.Input"/>; sets the UI screen size.</summary>
    void ReadInput(Engine engine);

    /// <summary>Draws the 3D scene from the active camera at the resolution scale, then the UI, and presents the frame.</summary>
    void Draw(Engine engine);

    /// <summary>Saves what the last frame showed as a PNG.</summary>
    /// <exception cref="IOException">The picture could not be written.</exception>
    void SaveScreenshot(string path);
}
