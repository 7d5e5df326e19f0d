namespace ApexDrive.Game;

/// <summary>How this run of the game was launched: the flags the game itself reads (a service on the engine).</summary>
public sealed record GameLaunch
{
    /// <summary>The computer driver drives the player's car in every level.</summary>
    public bool Autodrive { get; init; }
    /// <summary>Quit once a level outcome shows, printing the outcome line.</summary>
    public bool ExitOnOutcome { get; init; }
    /// <summary>Scene to load first (name or build index); null for the menu.</summary>
    public string? StartScene { get; init; }
    /// <summary>Start as if the player had chosen Multiplayer and this environment's room ("Forest", "Desert" or "Snow") in the menu; null for none.</summary>
    public string? Multiplayer { get; init; }
    /// <summary>CSV file the player car's state is written to, ten rows per game second; null for none.</summary>
    public string? TelemetryFile { get; init; }
    /// <summary>Where the outcome line and other run results go (standard output).</summary>
    public TextWriter Output { get; init; } = Console.Out;
}
