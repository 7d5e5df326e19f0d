using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>What the start/finish line does for the player's car in a mission kind.</summary>
public enum LineRule
{
    /// <summary>The line does nothing (drift, police escape, top speed).</summary>
    None,
    /// <summary>
    /// Laps: a crossing after 7 checkpoints starts the next lap, or wins from lap 2 on in first place; one with fewer
    /// shows the missed-checkpoints message.
    /// </summary>
    Laps,
    /// <summary>A crossing after 7 checkpoints completes the level (speed bomb, qualifying).</summary>
    Checkpoints,
    /// <summary>A crossing after 7 checkpoints with no opponent left completes the level; any other crossing fails it.</summary>
    Demolition,
}

/// <summary>
/// One mission kind of the career: how many opponents it spawns, its briefing-and-countdown sequence, the driving
/// preset and final drive ratio of the player's car, what the line does, the check the level manager runs every frame
/// (it does nothing until the sequence arms it), and how the computer plays it when it drives the player's car.
/// </summary>
/// <param name="Kind">The mission kind.</param>
/// <param name="Opponents">Opponents spawned at "E1P", "E2P", "E3P" in order.</param>
/// <param name="Sequence">The briefing and countdown, a timed sequence of the level manager.</param>
/// <param name="Preset">Driving-behaviour preset of the vehicle package.</param>
/// <param name="FinalDrive">Final drive ratio of the player's car.</param>
/// <param name="Line">What the start/finish line does for the player's car.</param>
/// <param name="FrameCheck">The mission's per-frame check, or null for kinds decided at the line.</param>
/// <param name="Autodrive">How the computer driver is set up to play the kind, or null for a plain race pace.</param>
public sealed record Mission(
    RaceType Kind,
    int Opponents,
    Func<Level_Manager, IEnumerable<Wait>> Sequence,
    int Preset,
    float FinalDrive,
    LineRule Line,
    Action<Level_Manager>? FrameCheck,
    Action<Level_Manager, ComputerDriver>? Autodrive)
{
    /// <summary>Checkpoints a lap needs before the line counts it.</summary>
    public const int CheckpointsPerLap = 7;

    /// <summary>An opponent that crosses the line after its first lap finishes the race (and beats a player who has not won).</summary>
    public bool OpponentsFinish => Line == LineRule.Laps;

    /// <summary>The player's ram wrecks an opponent (the demolition mission).</summary>
    public bool RamWrecks => Line == LineRule.Demolition;
}
