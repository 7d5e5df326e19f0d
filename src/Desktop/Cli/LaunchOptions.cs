namespace ApexDrive.Desktop.Cli;

/// <summary>A screenshot to take at a game second.</summary>
public sealed record ScreenshotRequest(string Path, double AtGameSecond)
{
    /// <summary>The second counts real time (for pictures behind a pause or an outcome panel, where game time crawls).</summary>
    public bool RealTime { get; init; }
}

/// <summary>Everything the command line can ask for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? SettingsFile { get; init; }
    public string? Scene { get; init; }
    /// <summary>Seed of the random generator; null seeds it from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>CSV file the player car's state is written to, ten rows per game second.</summary>
    public string? TelemetryFile { get; init; }
    public long? Frames { get; init; }
    public double? GameSeconds { get; init; }
    public double? RealSeconds { get; init; }
    public string? ScriptFile { get; init; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = Array.Empty<ScreenshotRequest>();
    public bool Stats { get; init; }
    public bool Autodrive { get; init; }
    public bool ExitOnOutcome { get; init; }
    public string? AdsConfigUrl { get; init; }
    /// <summary>WAV file the game's mixed sound is written to.</summary>
    public string? AudioOut { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> SettingOverrides { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    public bool ShowHelp { get; init; }
    /// <summary>Run the standalone room server instead of the game.</summary>
    public bool RoomServer { get; init; }
    /// <summary>The room server's UDP port (--port), over the settings file's.</summary>
    public int? RoomServerPort { get; init; }
    /// <summary>The room server stops after this many seconds with no rooms and no players (--idle-exit).</summary>
    public double? IdleExitSeconds { get; init; }
    /// <summary>The room server leaves the terminal's session and logs to its file only (--background): the one a game starts.</summary>
    public bool Background { get; init; }
    /// <summary>Start in the multiplayer room of this environment (Forest, Desert or Snow), as if chosen in the menu.</summary>
    public string? Multiplayer { get; init; }
}
