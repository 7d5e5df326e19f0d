using ApexDrive.Game.Ads;
using ApexDrive.Game.Content;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// The environment choice of the multiplayer entry: its buttons pick the race map of an environment, which is then
/// loaded through the room service after the loading screen, its banner and, when switched on, an interstitial.
/// Without the internet it sends the player back to the menu.
/// </summary>
public sealed class Multiplayer : Component
{
    public SceneObject? LoadingScreen;
    public SceneObject? ConnecttoInternet;
    int leveno;
    bool _leaving;

    /// <summary>The scene number the last choice asked for.</summary>
    public int ChosenScene => leveno;

    /// <summary>Picks the race map with build index <paramref name="no"/> (2 forest, 3 desert, 4 snow) and starts loading it.</summary>
    public void SelectLevel(int no)
    {
        leveno = no;
        var gm = GlobalGameManager.Instance;
        if (gm != null)
        {
            if (no == 4) gm.LevelType = LevelType.Snow;
            else if (no == 3) gm.LevelType = LevelType.Desert;
            else if (no == 2) gm.LevelType = LevelType.Forest;
            gm.GameType = GameType.MultiPlayer;
        }
        Engine.Log.Info($"multiplayer: chose scene {no} ({gm?.LevelType})");
        StartSequence(Loadlevels());
    }

    public IEnumerable<Wait> Loadlevels()
    {
        LoadingScreen?.SetActive(true);
        Ad_Plugins.Instance?.Show_Loading_BannerAd();
        yield return Wait.Seconds(5);
        var ads = Ad_Plugins.Instance;
        if (ads != null && ads.LoadLevelAd) ads.ShowInterstitialAd();
        ads?.Destroy_Loading_BannerAd();
        yield return Wait.Seconds(0.1);
        RaceMaps.Load(Engine, leveno);
    }

    protected override void OnFrame()
    {
        if (_leaving || Engine.Services.Find<Reachability>() is { IsReachable: true }) return;
        // One sequence is enough: the first to finish would end every later one with the scene.
        _leaving = true;
        Engine.Log.Info("multiplayer: the internet is not reachable; back to the menu");
        StartSequence(gotohome());
    }

    IEnumerable<Wait> gotohome()
    {
        ConnecttoInternet?.SetActive(true);
        yield return Wait.Seconds(3);
        Engine.LoadScene(SceneIndex.Menu);
    }
}
