using ApexDrive.Game.GameState;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The circuits of each environment and their layouts, built once per process and shared by every scene on them: the
/// career levels, the race maps and the benches. Each environment has five: a technical circuit for the race; a
/// flowing road for the police escape; a walled speed bowl with a long straight, a broad road and open hairpins for
/// the top speed, the drift and the speed bomb (60 km/h holds everywhere, and a car coasting from the briefing's drive
/// runs on down the straight until the bomb has its say); a long technical circuit of long straights between slow
/// corners for the demolition (the straights give the run-up to ram at 160 km/h); and a qualifying circuit whose line
/// sits just out of a hairpin, with long fast stretches and rows of esses each entered from speed, so that a car that never goes over
/// 110 km/h runs out of the qualifying time and one that uses the straights does not.
/// <c>TrackScene.Build(engine, TrackLayouts.Of(env))</c> builds the race circuit.
/// </summary>
public static class TrackLayouts
{
    /// <summary>The environments in order, for loops over them.</summary>
    public static readonly LevelType[] Environments = [LevelType.Forest, LevelType.Desert, LevelType.Snow];

    /// <summary>The race circuit of <paramref name="environment"/>.</summary>
    public static TrackDefinition DefinitionOf(LevelType environment) => DefinitionOf(environment, RaceType.Race);

    /// <summary>The circuit a mission kind of <paramref name="environment"/> is driven on.</summary>
    public static TrackDefinition DefinitionOf(LevelType environment, RaceType kind) => (environment, Road(kind)) switch
    {
        (LevelType.Desert, 0) => DesertTrack.Definition,
        (LevelType.Desert, 1) => DesertTrack.Road,
        (LevelType.Desert, 2) => DesertTrack.Straight,
        (LevelType.Desert, 3) => DesertTrack.Raceway,
        (LevelType.Desert, _) => DesertTrack.Qualifying,
        (LevelType.Snow, 0) => SnowTrack.Definition,
        (LevelType.Snow, 1) => SnowTrack.Road,
        (LevelType.Snow, 2) => SnowTrack.Straight,
        (LevelType.Snow, 3) => SnowTrack.Ring,
        (LevelType.Snow, _) => SnowTrack.Qualifying,
        (_, 0) => ForestTrack.Definition,
        (_, 1) => ForestTrack.Road,
        (_, 2) => ForestTrack.Straight,
        (_, 3) => ForestTrack.Park,
        _ => ForestTrack.Qualifying,
    };

    /// <summary>Every circuit of every environment, race circuits first.</summary>
    public static IReadOnlyList<TrackDefinition> All =>
    [
        ForestTrack.Definition, DesertTrack.Definition, SnowTrack.Definition,
        ForestTrack.Road, DesertTrack.Road, SnowTrack.Road,
        ForestTrack.Straight, DesertTrack.Straight, SnowTrack.Straight,
        ForestTrack.Park, DesertTrack.Raceway, SnowTrack.Ring,
        ForestTrack.Qualifying, DesertTrack.Qualifying, SnowTrack.Qualifying,
    ];

    /// <summary>0 for the technical circuit, 1 for the flowing road, 2 for the long straight, 3 for the long technical
    /// circuit, 4 for the qualifying circuit.</summary>
    static int Road(RaceType kind) => kind switch
    {
        RaceType.Police => 1,
        RaceType.TopSpeed or RaceType.Drift or RaceType.Bomb => 2,
        RaceType.DestroyCars => 3,
        RaceType.TimeRace => 4,
        _ => 0,
    };

    /// <summary>The layout of the race circuit of <paramref name="environment"/>.</summary>
    public static TrackLayout Of(LevelType environment) => TrackScene.LayoutOf(DefinitionOf(environment));

    /// <summary>The layout of the circuit a mission kind of <paramref name="environment"/> is driven on.</summary>
    public static TrackLayout Of(LevelType environment, RaceType kind) => TrackScene.LayoutOf(DefinitionOf(environment, kind));
}
