/*
 * Builds a small game around a headless engine so that tests can load scenes, step time and press
 * buttons without a window or a network. The constructor registers the services and scenes and
 * sets the game type and environment, all before a test calls Load. Time moves only through Load,
 * Frames and Run, in steps of 1/60 s. Disposing it closes the engine and removes the preference
 * folder.
 */
using ApexDrive.Game.Content.Multiplayer;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Tests.Multiplayer;

/// <summary>
/// An engine with a preference store, an internet check pinned on, the game-state object, an empty menu (scene 0),
/// the free-drive and multiplayer maps and a fake room service.
/// </summary>
public sealed class MultiplayerGame : IDisposable
{
    /// <summary>
    /// A fresh name per instance, so no test sees the preferences of another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "apexdrive-mp-" + Guid.NewGuid().ToString("N"));

    public Engine Engine { get; }
    public PreferenceStore Prefs { get; }
    public Reachability Internet { get; }
    public FakeRoomService Rooms { get; }
    public Log Log { get; } = new();

    public MultiplayerGame(GameType mode = GameType.MultiPlayer, LevelType environment = LevelType.Forest)
    {
        Prefs = new PreferenceStore(_dir, Log);
        Engine = new Engine(new EngineOptions { Log = Log, Headless = true });
        Engine.Services.Add(Prefs);
        Internet = new Reachability("", TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30)) { ForceInternet = true };
        Engine.Services.Add(Internet);
        Rooms = new FakeRoomService(Engine);
        Engine.Services.Add<IRoomService>(Rooms);
        Engine.Scenes.Add(0, "Menu", _ => { });
        MultiplayerScenes.Register(Engine);
        var gm = GlobalGameManager.Create(Engine);
        gm.GameType = mode;
        gm.LevelType = environment;
    }

    public void Load(int scene)
    {
        Engine.LoadScene(scene);
        // The step lets the requested scene come up, so Load followed by Frames(2) has run three
        // frames.
        Engine.Step(1.0 / 60);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(1.0 / 60);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of game time have passed or <paramref name="until"/> holds.</summary>
    public void Run(double seconds, Func<bool>? until = null)
    {
        // The small allowance stops a sum of many 1/60 steps that lands just under the end from
        // costing one frame more. The condition is asked before each step, so no frame runs if it
        // already holds.
        double end = Engine.Time.Time + seconds - 1e-9;
        while (Engine.Time.Time < end && !(until?.Invoke() ?? false)) Engine.Step(1.0 / 60);
    }

    public Multi_Manager Manager => Multi_Manager.instance!;
    public bool PanelShown(int i) => Manager.GuiPanels[i]!.ActiveSelf;

    public void Press(string name)
    {
        // The lookup does not ask for hidden objects, so a button on a closed panel makes the test
        // fail here.
        var b = Engine.FindObject(name)?.GetComponent<Platform.Ui.UiButton>() ?? throw new InvalidOperationException("no shown button " + name);
        Assert.True(b.Press(), name + " did not click");
    }

    public void Dispose()
    {
        // The engine goes first because it holds the services, and the store is closed before its
        // folder is deleted. A folder that is still in use is left behind rather than failing the
        // test.
        Engine.Dispose();
        Internet.Dispose();
        Prefs.Dispose();
        Log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
