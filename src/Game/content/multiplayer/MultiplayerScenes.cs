using System.Globalization;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content.Multiplayer;

/// <summary>
/// The maps of free drive and multiplayer: scene 2 the forest race map, scene 3 the desert race map, and scene 4,
/// which plays three roles. Loaded through the room service by the environment choice it is the snow race map;
/// otherwise it is the free-drive map, which in free drive spawns the chosen car and in a multiplayer game shows the
/// environment choice (the multiplayer entry the menu loads).
/// </summary>
public static class MultiplayerScenes
{
    public const string ForestName = "ForestRaceMap";
    public const string DesertName = "DesertRaceMap";
    public const string SnowName = "SnowMap";

    public static void Register(Engine engine)
    {
        engine.Scenes.Add(SceneIndex.ForestMap, ForestName, e => BuildRaceMap(e, SceneIndex.ForestMap, LevelType.Forest));
        engine.Scenes.Add(SceneIndex.DesertMap, DesertName, e => BuildRaceMap(e, SceneIndex.DesertMap, LevelType.Desert));
        engine.Scenes.Add(SceneIndex.SnowMap, SnowName, BuildSceneFour);
        RoomServiceClient.Install(engine);
        engine.SceneLoaded += scene => engine.Log.Info("scene loaded: " + scene.BuildIndex.ToString(CultureInfo.InvariantCulture) + " " + scene.Name);
    }

    /// <summary>Presses the environment card of the room named on the command line once the entry is up.</summary>
    sealed class CommandLineRoomChoice : Component
    {
        public string Room = "";

        protected override void OnFirstRun()
        {
            int index = Room switch { "Desert" => SceneIndex.DesertMap, "Snow" => SceneIndex.SnowMap, _ => SceneIndex.ForestMap };
            Engine.FindFirst<Game.Multiplayer.Multiplayer>()?.SelectLevel(index);
        }
    }

    static void BuildRaceMap(Engine engine, int index, LevelType environment)
    {
        RaceMaps.TakeRequest(engine, index);
        RaceMapScene.Build(engine, environment);
    }

    static void BuildSceneFour(Engine engine)
    {
        var request = RaceMaps.Request(engine);
        string? room = null;
        if (!request.CommandLineChoiceMade && engine.Services.Find<GameLaunch>()?.Multiplayer is { } fromCommandLine && GlobalGameManager.Instance is { } state)
        {
            // As if the player had picked Multiplayer in the menu: the entry, then the room's card.
            request.CommandLineChoiceMade = true;
            state.GameType = GameType.MultiPlayer;
            room = fromCommandLine;
        }
        // The menu always says free drive or multiplayer before it loads this scene; loaded straight from the command
        // line (--scene 4) with no mode chosen, it is free drive, not a map with nobody on it.
        if (GlobalGameManager.Instance is { GameType: GameType.Career } chosen) chosen.GameType = GameType.Free;
        bool multiplayer = GlobalGameManager.Instance?.GameType == GameType.MultiPlayer;
        if (RaceMaps.TakeRequest(engine, SceneIndex.SnowMap) && multiplayer)
        {
            engine.Log.Info("scene 4 as the snow race map");
            RaceMapScene.Build(engine, LevelType.Snow);
        }
        else
        {
            engine.Log.Info(multiplayer ? "scene 4 as the multiplayer entry" : "scene 4 as the free-drive map");
            var map = FreeDriveScene.Build(engine);
            if (room != null) map.MultiGroup.AddComponent(new CommandLineRoomChoice { Room = room });
        }
    }
}
