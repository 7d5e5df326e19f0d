using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content.Forest;

/// <summary>The forest race: the career race mission on Pinewood Ring, against two opponents over two laps.</summary>
public static class ForestRaceScene
{
    public const string Name = "ForestRace";

    public static void Build(Engine engine) => CareerLevelScene.Build(engine, TrackLayouts.Of(GameState.LevelType.Forest));
}
