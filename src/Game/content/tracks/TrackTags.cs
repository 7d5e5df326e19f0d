namespace ApexDrive.Game.Content.Tracks;

/// <summary>The tags a race map puts on the objects built from a <see cref="TrackLayout"/>, and on the cars racing on it.</summary>
public static class TrackTags
{
    /// <summary>The player's spawn point.</summary>
    public const string Player = "PS";
    /// <summary>The first opponent's spawn point.</summary>
    public const string Opponent1 = "E1P";
    /// <summary>The second opponent's spawn point.</summary>
    public const string Opponent2 = "E2P";
    /// <summary>The third opponent's spawn point.</summary>
    public const string Opponent3 = "E3P";
    /// <summary>The start/finish line trigger.</summary>
    public const string Line = "LC";
    /// <summary>A checkpoint trigger.</summary>
    public const string Checkpoint = "CP";
    /// <summary>The volume below the map that catches a falling car.</summary>
    public const string Fall = "Fall";
    /// <summary>A volume covering drivable road.</summary>
    public const string Road = "Road";
    /// <summary>The camera a multiplayer race map shows while the players wait.</summary>
    public const string MultiplayerCamera = "MPcam";
    /// <summary>A computer-driven opponent's car (its colliders).</summary>
    public const string Enemy = ApexDrive.Vehicles.Cars.CarTemplates.EnemyTag;
}
