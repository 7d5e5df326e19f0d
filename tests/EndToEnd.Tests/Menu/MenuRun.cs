using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Ads;
using ApexDrive.Game.Menu;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>
/// Plays the menu headless through a play script, on a preference store prepared before the first frame, and lets
/// the test look at the game at the end of every frame.
/// </summary>
sealed class MenuRun : IDisposable
{
    readonly HeadlessGame _game = new();

    /// <summary>Preference values written before the menu first runs.</summary>
    public Dictionary<string, int> Ints { get; } = new();

    /// <summary>
    /// The player's name already in the store before the first run (a returning player, so the name panel does not
    /// cover the menu); null plays a first start, which asks for a name.
    /// </summary>
    public string? Name { get; set; } = "Driver";

    /// <summary>Extra command-line arguments.</summary>
    public List<string> Args { get; } = new();

    /// <summary>
    /// Whether the ad service stays. Flow tests take it away, so their timeline is the menu's own and not that of
    /// house ads that load, show and close by themselves.
    /// </summary>
    public bool WithAds { get; set; }

    /// <summary>Runs for <paramref name="seconds"/> of game time; <paramref name="everyFrame"/> sees each finished frame.</summary>
    public GameRunResult Play(double seconds, Action<Engine>? everyFrame = null, Action<Engine>? started = null, params string[] script)
    {
        var args = new List<string> { "--game-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (script.Length > 0) args.AddRange(["--script", _game.Script(script)]);
        args.AddRange(Args);
        var store = Path.Combine(_game.Root, "data", PreferenceStore.FileName);
        if (Name != null && !File.Exists(store))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            File.WriteAllText(store, "{\"version\":1,\"ints\":{},\"strings\":{\"Name\":" + System.Text.Json.JsonSerializer.Serialize(Name) + "}}");
        }
        var result = _game.Run(args, e =>
        {
            var prefs = e.Services.Get<PreferenceStore>();
            foreach (var (k, v) in Ints) prefs.SetInt(k, v);
            if (!WithAds && Ad_Plugins.Instance is { IsAlive: true } ads) e.Destroy(ads.Object);
            started?.Invoke(e);
            if (everyFrame != null) e.FrameEnded += () => everyFrame(e);
        });
        Assert.True(result.ExitCode == 0, result.Error);
        return result;
    }

    public void Dispose() => _game.Dispose();

    public static bool Shown(Engine e, string name) => e.FindObject(name) != null;

    public static Main_Menu? MenuOf(Engine e) => e.FindFirst<Main_Menu>();

    public static PreferenceStore Prefs(Engine e) => e.Services.Get<PreferenceStore>();

    /// <summary>Indices of the garage models on show.</summary>
    public static int[] CarsOnShow(Engine e) =>
        MenuOf(e) is { } m ? Enumerable.Range(0, m.All_Car.Length).Where(i => m.All_Car[i].ActiveSelf).ToArray() : [];
}
