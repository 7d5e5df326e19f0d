/*
 * Defines each mission as one table row that ties a kind to its opening sequence, car handling,
 * finish-line rule and optional delegates for the per-frame check and the computer driver. A
 * lookup casts the kind to an integer and indexes the table, so rows must stay in the enum's
 * numeric order, without gaps. The delegates take the level as an argument, so the static rows
 * hold no level state.
 */
using ApexDrive.Game.GameState;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Game.Level;

public sealed partial class Level_Manager
{
    /// <summary>
    /// A lower final drive means longer gearing: at equal engine speed and gear, 1.0 turns the
    /// wheels 3.24 times as fast as 3.24, with less torque at them.
    /// </summary>
    const float StandardFinalDrive = 3.24f, DriftFinalDrive = 1.0f;

    /// <summary>Every mission kind, indexed by <see cref="RaceType"/>; the per-frame checks run in this order.</summary>
    public static readonly Mission[] Missions =
    [
        new(RaceType.Race, 2, m => m.Start_Race(), BehaviourPreset.Standard, StandardFinalDrive, LineRule.Laps, null, null),
        new(RaceType.Bomb, 0, m => m.Bombb(), BehaviourPreset.Standard, StandardFinalDrive, LineRule.Checkpoints, m => m.BombCheck(), BombAutodrive),
        new(RaceType.Drift, 0, m => m.Driftt(), BehaviourPreset.Drift, DriftFinalDrive, LineRule.None, m => m.DriftCheck(), DriftAutodrive),
        new(RaceType.Police, 0, m => m.Policee(), BehaviourPreset.Standard, StandardFinalDrive, LineRule.None, m => m.PoliceCheck(), null),
        new(RaceType.TopSpeed, 0, m => m.Reachattopspeed(), BehaviourPreset.Standard, StandardFinalDrive, LineRule.None, m => m.TopSpeedCheck(), TopSpeedAutodrive),
        new(RaceType.DestroyCars, 3, m => m.destroycars(), BehaviourPreset.Standard, StandardFinalDrive, LineRule.Demolition, null, DemolitionAutodrive),
        new(RaceType.TimeRace, 0, m => m.timee(), BehaviourPreset.Standard, StandardFinalDrive, LineRule.Checkpoints, m => m.TimeCheck(), null),
    ];

    /// <summary>The row of a mission kind.</summary>
    public static Mission MissionOf(RaceType kind) => Missions[(int)kind];
}
