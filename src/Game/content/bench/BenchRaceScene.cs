using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content.Bench;

/// <summary>
/// The forest career race on a circuit kept for benchmarks: the same level as the forest race (the player and two
/// opponents, the trackside cameras) on a copy of Pinewood Ring as it was when the figures were first taken, so that
/// a change to the career circuits does not move the benchmark's load.
/// </summary>
public static class BenchRaceScene
{
    public const string Name = "BenchRace";

    public static void Build(Engine engine) =>
        CareerLevelScene.Build(engine, TrackScene.LayoutOf(BenchCircuit.Definition), LevelType.Forest, RaceType.Race);
}

/// <summary>Pinewood Ring frozen for benchmarks: never edit it, or old and new figures stop measuring the same race.</summary>
public static class BenchCircuit
{
    public static readonly TrackDefinition Definition = new(
        "Pinewood Ring",
        TrackEnvironment.Forest,
        [
            new(0, 0, 0, 12), new(820, 0, 2, 12), new(1640, 0, 4, 12), new(2460, 0, 3, 12), new(2550, 0, 3, 12),
            new(2590, 15, 3, 11), new(2605, 55, 4, 11), new(2590, 95, 4, 11), new(2550, 110, 5, 11), new(2368, 132, 6, 11),
            new(2125, 174, 8, 11), new(1882, 180, 10, 11), new(1676, 216, 12, 11), new(1457, 228, 13, 11), new(1214, 210, 13, 11),
            new(971, 228, 12, 11), new(777, 210, 10, 11), new(607, 168, 8, 11), new(461, 180, 6, 11), new(316, 150, 4, 11),
            new(146, 150, 2, 12), new(-20, 150, 1, 12), new(-73, 128, 0, 12), new(-95, 75, 0, 12), new(-73, 22, 0, 12),
            new(-20, 0, 0, 12),
        ],
        TrackPalette.Forest,
        SceneryDensity: 26f,
        DropOff: new IndexRange(13, 15),
        Seed: 101);
}
