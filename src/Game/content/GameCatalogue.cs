using ApexDrive.Game.About;
using ApexDrive.Game.Ads;
using ApexDrive.Game.Content.Bench;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.Level;
using ApexDrive.Game.Content.Sandbox;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Menu;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Content;

/// <summary>Every scene and template of the game, registered on an engine.</summary>
public static class GameCatalogue
{
    public static void Register(Engine engine)
    {
        Effects.GameSounds.Register(engine);
        engine.Scenes.Add(-1, SandboxScene.Name, SandboxScene.Build);
        engine.Scenes.Add(-1, RenderBenchScene.Name, RenderBenchScene.Build);
        engine.Scenes.Add(-1, BenchRaceScene.Name, BenchRaceScene.Build);
        engine.Scenes.Add(-1, HudTestScene.Name, HudTestScene.Build);
        engine.Scenes.Add(SceneIndex.Menu, MenuScene.Name, MenuScene.Build);
        engine.Scenes.Add(SceneIndex.About, AboutScene.Name, AboutScene.Build);
        // Scenes not built yet: a real scene added at the same index, before or after, replaces its placeholder.
        PlaceholderScene.RegisterAll(engine);
        engine.Scenes.Add(-1, Proving.TestTrackScene.Name, Proving.TestTrackScene.Build);
        RegisterCareerLevels(engine);
        Multiplayer.MultiplayerScenes.Register(engine);
    }

    /// <summary>The 21 career levels: every mission kind in every environment, at its build index, named after both ("ForestRace" …).</summary>
    static void RegisterCareerLevels(Engine engine)
    {
        foreach (var environment in TrackLayouts.Environments)
            for (var kind = RaceType.Race; kind <= RaceType.TimeRace; kind++)
            {
                var (env, k) = (environment, kind);
                engine.Scenes.Add(SceneIndex.CareerLevel(env, k), LevelName(env, k), e => CareerLevelScene.Build(e, TrackLayouts.Of(env, k), env, k));
            }
    }

    /// <summary>Scene name of the career level of an environment and mission kind.</summary>
    public static string LevelName(LevelType environment, RaceType kind) => environment.ToString() + kind;

    /// <summary>Creates the objects that live for the whole process, before the first scene loads.</summary>
    public static void CreateProcessObjects(Engine engine)
    {
        var settings = engine.Services.Find<SettingsFile>();
        Ad_Plugins.Create(engine, settings != null && settings.IsRegistered(GameSettings.AdsConfigUrl) ? AdServiceSettings.From(settings) : new AdServiceSettings());
        GlobalGameManager.Create(engine);
    }
}
