using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game;

/// <summary>Starts the game on an engine: scenes and templates, the process-wide objects, then the first scene.</summary>
public static class GameBoot
{
    /// <summary>The scene the game starts in when no other is asked for.</summary>
    public static string DefaultScene { get; set; } = Content.SceneIndex.Menu.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts making, on worker threads, the pictures and sounds that every start shows or plays: they are painted and
    /// synthesised in code, tens of milliseconds on one thread, and a window start can have them made while its window
    /// opens. Whatever no worker has finished is made (or waited for) on first use as before.
    /// </summary>
    public static void WarmUp()
    {
        foreach (var make in Warmers) ThreadPool.UnsafeQueueUserWorkItem(static m => m(), make, preferLocal: false);
    }

    static readonly Action[] Warmers =
    {
        () => _ = Effects.SoundBank.VexaRev, () => _ = Effects.SoundBank.SupraRev, () => _ = Effects.SoundBank.EngineStart,
        () => _ = Effects.SoundBank.EngineLow, () => _ = Effects.SoundBank.EngineHigh, () => _ = Effects.SoundBank.TyreSqueal,
        () => _ = Effects.SoundBank.RailScrape, () => _ = Effects.SoundBank.Impact, () => _ = Effects.SoundBank.GearShift,
        () => _ = Effects.SoundBank.Click,
        () => _ = Menu.LoadingPictures.Forest, () => _ = Menu.LoadingPictures.Desert, () => _ = Menu.LoadingPictures.Snow,
        () => _ = Menu.LoadingPictures.Car, () => _ = Menu.LoadingPictures.ForestCard, () => _ = Menu.LoadingPictures.DesertCard,
        () => _ = Menu.LoadingPictures.SnowCard, () => _ = Menu.LoadingPictures.CarCard,
    };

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
