using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Tests.GameState;

/// <summary>Starts a level outcome on itself, as a level's detecting component does.</summary>
public sealed class Detector : Component
{
    public void Complete() => StartSequence(GlobalGameManager.Instance!.Complete());
    public void Fail() => StartSequence(GlobalGameManager.Instance!.Failed());
}

/// <summary>
/// An engine with a preference store on a temp folder, a device of a given memory size, the ad service and the
/// game-state object, and two scenes: an empty menu (0) and a driving level (5) with the HUD panel set and a detector.
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "apexdrive-gs-" + Guid.NewGuid().ToString("N"));

    public Engine Engine { get; private set; } = null!;
    public PreferenceStore Prefs { get; private set; } = null!;
    public Log Log { get; private set; } = null!;
    public int MemoryMB { get; set; } = 8192;
    public int Seed { get; set; } = 1;

    public TestGame() => Open();

    void Open()
    {
        Log = new Log();
        Prefs = new PreferenceStore(_dir, Log);
        Engine = new Engine(new EngineOptions { Log = Log, Seed = Seed, Headless = true });
        Engine.Time.MaxRealStep = 1e6f;
        Engine.Services.Add(Prefs);
        Engine.Services.Add(new SystemInfo(MemoryMB));
        Engine.Scenes.Add(0, "Menu", _ => { });
        Engine.Scenes.Add(5, "Level", e =>
        {
            Canvas_Panels.Build(e);
            e.CreateObject("Detector").AddComponent<Detector>();
        });
    }

    /// <summary>Closes the engine and the store and opens them again on the same folder (a new start of the game).</summary>
    public void Relaunch()
    {
        Engine.Dispose();
        Prefs.Dispose();
        Open();
    }

    public GlobalGameManager Game => GlobalGameManager.Instance!;
    public Canvas_Panels Panels => Canvas_Panels.instance!;
    public Detector Detector => Engine.FindFirst<Detector>()!;
    public Ad_Plugins Ads => Ad_Plugins.Instance!;

    /// <summary>Creates the process-wide objects (ads with every switch on) and loads the level.</summary>
    public TestGame Start(bool ads = true, bool loadLevel = true)
    {
        if (ads)
        {
            var a = Ad_Plugins.Create(Engine, new AdServiceSettings { InterstitialId = "i", RewardedId = "r", BannerId = "b", AppId = "a", AppOpenId = "o", HeadlessAdSeconds = 0.5 });
            a.ApplyFallback();
        }
        GlobalGameManager.Create(Engine);
        if (loadLevel) Engine.LoadSceneNow(Engine.Scenes.Get("Level"));
        Frames(1);
        if (ads) RunGame(2.5); // the ad service's start-up: configuration (no HTTP here: the fallback), then its preloads
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(1.0 / 60);
    }

    /// <summary>Runs frames of 1/60 s of game time (whatever the time scale) until <paramref name="seconds"/> of game time passed.</summary>
    public void RunGame(double seconds)
    {
        double end = Engine.Time.Time + seconds - 1e-9;
        while (Engine.Time.Time < end)
        {
            double scale = Engine.Time.Scale > 0 ? Engine.Time.Scale : 1;
            Engine.Step(Math.Min(1.0 / 60, end - Engine.Time.Time + 1e-9) / scale);
        }
    }

    public int Money => Prefs.GetInt("Money");

    public void Dispose()
    {
        Engine.Dispose();
        Prefs.Dispose();
        Log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Tests of the process-wide objects share static instances: they run one at a time, apart from all others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonTests
{
    public const string Name = "Process-wide objects";
}
