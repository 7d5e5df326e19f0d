using ApexDrive.Game.GameState;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The circuit of each environment and its layout, built once per process and shared by every scene on it: the career
/// levels, the race maps and the benches. <c>TrackScene.Build(engine, TrackLayouts.Of(env))</c> builds any of them.
/// </summary>
public static class TrackLayouts
{
    /// <summary>The environments in order, for loops over them.</summary>
    public static readonly LevelType[] Environments = [LevelType.Forest, LevelType.Desert, LevelType.Snow];

    /// <summary>The circuit of <paramref name="environment"/>.</summary>
    public static TrackDefinition DefinitionOf(LevelType environment) => environment switch
    {
        LevelType.Desert => DesertTrack.Definition,
        LevelType.Snow => SnowTrack.Definition,
        _ => ForestTrack.Definition,
    };

    /// <summary>The layout of the circuit of <paramref name="environment"/>.</summary>
    public static TrackLayout Of(LevelType environment) => TrackScene.LayoutOf(DefinitionOf(environment));
}
