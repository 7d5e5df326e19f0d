/*
 * Declares the desktop window's settings and turns their stored values into a WindowOptions.
 * Register gives a SettingsFile the default, limits and description of each key. Read looks up the
 * same keys without passing defaults, so it relies on Register having run on that SettingsFile.
 */
using ApexDrive.Platform.Storage;

namespace ApexDrive.Desktop.Hosting;

/// <summary>Settings of the desktop window.</summary>
public static class WindowSettings
{
    public const string Width = "window-width";
    public const string Height = "window-height";
    public const string Fullscreen = "window-fullscreen";
    public const string VSync = "window-vsync";
    public const string FrameCap = "window-frame-cap";
    public const string FontPath = "ui-font";
    public const string QualityLevel = "quality-level";
    public const string ResolutionScale = "resolution-scale";
    public const string Shadows = "shadows";

    public static void Register(SettingsFile s)
    {
        s.Register(Width, 1280, 320, 16384, "window width in pixels");
        s.Register(Height, 720, 240, 16384, "window height in pixels");
        s.Register(Fullscreen, false, "start in borderless fullscreen");
        s.Register(VSync, true, "wait for the display's refresh");
        s.Register(FrameCap, 60, 0, 1000, "frames per second when vsync is off (0 = uncapped)");
        s.Register(FontPath, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "TrueType font of the interface", maxLength: 1024);
        s.Register(QualityLevel, -1, -1, 4, "engine quality level 0 (fastest) to 4 at start; -1 keeps the game's choice");
        s.Register(Shadows, true, "draw shadows (on the quality levels that have them)");
        // The range admits fractions between 0 and 0.25, which Read raises to 0.25.
        s.Register(ResolutionScale, 0.0, 0.0, 1.0, "fraction of the window size the 3D scene is drawn at (0.25 to 1); 0 keeps the game's choice");
    }

    /// <summary>
    /// Numbers are bounded again here: a width of 100 becomes 320, and a quality level of 9 becomes
    /// 4 while -1 passes through. A scale of 0.1 becomes 0.25, but 0 or less skips the clamp and
    /// stays 0, so "keep the game's choice" is not turned into a quarter-size scene.
    /// </summary>
    public static WindowOptions Read(SettingsFile s) => new()
    {
        Width = Math.Max(320, s.GetInt(Width)),
        Height = Math.Max(240, s.GetInt(Height)),
        Fullscreen = s.GetBool(Fullscreen),
        VSync = s.GetBool(VSync),
        FrameCap = Math.Max(0, s.GetInt(FrameCap)),
        FontPath = s.GetString(FontPath),
        Shadows = s.GetBool(Shadows),
        QualityLevel = Math.Clamp(s.GetInt(QualityLevel), -1, 4),
        ResolutionScale = s.GetDouble(ResolutionScale) is var scale && scale > 0 ? Math.Clamp((float)scale, 0.25f, 1f) : 0f,
    };
}
