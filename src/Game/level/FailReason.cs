namespace ApexDrive.Game.Level;

/// <summary>Why a level was lost, for the results panel and the log. The first failure of a level is the one kept.</summary>
public enum FailReason
{
    /// <summary>No reason given (or the level was not lost).</summary>
    None,
    /// <summary>Crossed the line without every checkpoint of the lap.</summary>
    MissedCheckpoints,
    /// <summary>Fell off the track into a fall volume.</summary>
    FellOff,
    /// <summary>The speed bomb went off.</summary>
    Bomb,
    /// <summary>A police car caught the player.</summary>
    Caught,
    /// <summary>The mission's time ran out.</summary>
    TimeUp,
    /// <summary>Stayed off the road too long.</summary>
    OffRoad,
    /// <summary>An opponent finished first.</summary>
    Beaten,
    /// <summary>Crossed the line in the demolition mission with an opponent still standing.</summary>
    OpponentsLeft,
    /// <summary>The drift, the top speed or the demolition was not done within the mission's time limit.</summary>
    OutOfTime,
}
