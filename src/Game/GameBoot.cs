using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game;

/// <summary>Starts the game on an engine: scenes and templates, the process-wide objects, then the first scene.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in when no other is asked for.</summary>
    public static string DefaultScene { get; set; } = Content.SceneIndex.Menu.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Start(Engine engine, GameLaunch launch)
    {
        engine.Services.Add(launch);
        GameCatalogue.Register(engine);
        GameCatalogue.CreateProcessObjects(engine);
        if (launch.TelemetryFile != null) Level.TelemetryWriter.Start(engine, launch.TelemetryFile);
        var name = launch.StartScene ?? DefaultScene;
        var scene = engine.Scenes.Find(name) ?? throw new ArgumentException($"no scene \"{name}\"; known: {string.Join(", ", engine.Scenes.All.Select(s => s.BuildIndex >= 0 ? $"{s.BuildIndex} {s.Name}" : s.Name))}");
        engine.LoadSceneNow(scene);
    }
}
