using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Menu;

/// <summary>
/// The menu controller: the first loading screen with the app-open ad, the rating prompt, the player name, and the
/// chain of panels from the main panel through the garage and the mode selection to a launch. Which mode,
/// environment and mission a button stands for comes from the selection tag on the pressed button.
/// The garage's fields and operations are in the other half of this class.
/// </summary>
public sealed partial class Main_Menu : Component
{
    public SceneObject? LoadingScreen;
    public SceneObject? LoadingScreenFinal;
    public SceneObject? MainPanel;
    public SceneObject? CarSelection;
    public SceneObject? ModeSelection;
    public SceneObject? ForestPanel;
    public SceneObject? SnowPanel;
    public SceneObject? DesertPanel;
    public SceneObject? multiPlayerPanel;
    public SceneObject? CareerPanel;
    public SceneObject? LevelSelection;
    public SceneObject? RateUSPanel;
    public SceneObject? Buybtn;
    public SceneObject? buytext;
    public SceneObject? ConnecttoInternet;
    public SceneObject? RewardedAdButton;
    public UiButton[] Levels = Array.Empty<UiButton>();
    public SceneObject[] All_Car = Array.Empty<SceneObject>();
    public int C;
    public SceneObject? TotalMoney;
    public UiText? Money;
    public UiInputField? username;
    public UiText? Showname;
    public SceneObject? UserNamePanel;
    public int Lno;
    public RaceType Racetype;
    public SceneObject? NewCarDemoPanel;

    /// <summary>
    /// Whether the first menu loading of this process has finished or the app-open ad was shown. It belongs to the
    /// engine it was set on, so a later engine in the same process (a test run) starts afresh.
    /// </summary>
    static WeakReference<Engine>? _adShownFor;

    bool hasAdBeenShown
    {
        get => _adShownFor != null && _adShownFor.TryGetTarget(out var e) && e == Engine;
        set => _adShownFor = value ? new WeakReference<Engine>(Engine) : null;
    }

    PreferenceStore Prefs => Engine.Services.Get<PreferenceStore>();

    /// <summary>The ad service, when one is alive.</summary>
    static Ad_Plugins? Ads => Ad_Plugins.Instance is { IsAlive: true } a ? a : null;

    /// <summary>The game-state object; the menu makes a bare one if the process has none yet.</summary>
    GlobalGameManager GameState
    {
        get
        {
            if (GlobalGameManager.Instance is { IsAlive: true } g) return g;
            var o = Engine.CreateObject("GlobalGameManager");
            o.KeepAcrossScenesLoads();
            var made = o.AddComponent<GlobalGameManager>();
            if (GlobalGameManager.Instance is not { IsAlive: true }) GlobalGameManager.Instance = made;
            Engine.Log.Warn("the menu found no game-state object and made one");
            return GlobalGameManager.Instance!;
        }
    }

    protected override void OnFirstRun()
    {
        if (Prefs.GetInt(PrefKeys.Rated) == 1 || Prefs.GetInt(PrefKeys.RatingDue) != 3) StartSequence(LoadingStart());
        else RateUSPanel?.SetActive(true);

        for (int i = 0; i < Levels.Length; i++)
        {
            int unlock = Prefs.GetInt(PrefKeys.UnlockedLevel(i));
            // A stored index outside the buttons unlocks nothing rather than breaking the menu's start.
            if (unlock >= 0 && unlock < Levels.Length) Levels[unlock].Interactable = true;
        }

        FirstRunGrant();
        if (Showname != null) Showname.Text = Prefs.GetString(PrefKeys.Name);
        Engine.Quality.ResolutionScale = 0.8f;
    }

    protected override void OnFrame() => UpdateMoneyLabel();

    IEnumerable<Wait> LoadingStart()
    {
        LoadingScreen?.SetActive(true);
        yield return Wait.Seconds(4);
        var ads = Ads;
        if (!hasAdBeenShown && ads != null && ads.IsAppOpenAdLoaded)
        {
            hasAdBeenShown = true;
            ads.ShowAppOpenAd(OnAdClosed);
            yield break;
        }
        FinishLoading();
    }

    void OnAdClosed()
    {
        if (IsAlive) FinishLoading();
    }

    void FinishLoading()
    {
        hasAdBeenShown = true;
        LoadingScreen?.SetActive(false);
        MainPanel?.SetActive(true);
        C = OpeningCar();
        ShowCar(C, true);
        if (UserNamePanel is { ActiveInHierarchy: true }) username?.Focus();
    }

    /// <summary>The car last taken on from the garage (or left on show there), one the player owns.</summary>
    public const string GarageCarKey = "GarageCar";

    /// <summary>The car the garage opens on: the one last taken on from it if it is still owned, else the stored "Cno".</summary>
    int OpeningCar()
    {
        int chosen = ValidCar(Prefs.GetInt(PrefKeys.ChosenCar));
        if (!Prefs.HasKey(GarageCarKey)) return chosen;
        int last = ValidCar(Prefs.GetInt(GarageCarKey));
        return IsOwned(last) ? last : chosen;
    }

    /// <summary>Enter in the name field stores the name as the OK button does.</summary>
    public void OnNameFieldDone(string _)
    {
        if (Engine.Input.WasPressed(Platform.Input.Key.Enter) && UserNamePanel is { ActiveInHierarchy: true }) OnGettingUsername();
    }

    /// <summary>Stores the typed name and shows it.</summary>
    public void OnGettingUsername()
    {
        UserNamePanel?.SetActive(false);
        Prefs.SetString(PrefKeys.Name, username?.Text.Trim() ?? "");
        if (Showname != null) Showname.Text = Prefs.GetString(PrefKeys.Name);
        Prefs.SetInt(PrefKeys.NameEntered, 1);
    }

    /// <summary>Opens the name entry again, holding the stored name.</summary>
    public void EditName()
    {
        if (username != null) username.Text = Prefs.GetString(PrefKeys.Name);
        UserNamePanel?.SetActive(true);
        username?.Focus();
    }

    public void Play()
    {
        int demo = Prefs.GetInt(PrefKeys.DemoShown);
        MainPanel?.SetActive(false);
        if (demo == 1) CarSelection?.SetActive(true);
        else
        {
            StartSequence(NewCarAddedDemo());
            Prefs.SetInt(PrefKeys.DemoShown, 1);
        }
        updatepurchase();
        var ads = Ads;
        ads?.Show_SMART_BannerAd();
        if (ads != null && ads.PlaybtnAd) ads.ShowInterstitialAd();
    }

    public void CS_Next()
    {
        // A car on show that is not owned cannot be taken further.
        if (!IsOwned(C)) return;
        // The car taken on is the chosen one: the garage opens on it next time, in this run or the next ("Cno" itself
        // is written only when a scene is launched).
        Prefs.SetInt(GarageCarKey, C);
        CarSelection?.SetActive(false);
        ModeSelection?.SetActive(true);
        ShowCar(C, false);
    }

    public void CS_Back()
    {
        if (IsOwned(C)) Prefs.SetInt(GarageCarKey, C);
        MainPanel?.SetActive(true);
        CarSelection?.SetActive(false);
    }

    public void CareerMode()
    {
        GameState.GameType = Tag<SelectMode>()?.GameType ?? default;
        CareerPanel?.SetActive(true);
        ModeSelection?.SetActive(false);
    }

    public void CareerMode_Back()
    {
        CareerPanel?.SetActive(false);
        ModeSelection?.SetActive(true);
    }

    public void Jungle_Levels_Panel() => OpenLevels(ForestPanel);
    public void Desert_Levels_Panel() => OpenLevels(DesertPanel);
    public void Snow_Levels_Panel() => OpenLevels(SnowPanel);

    void OpenLevels(SceneObject? panel)
    {
        panel?.SetActive(true);
        CareerPanel?.SetActive(false);
        GameState.LevelType = Tag<SelectEnviroment>()?.LevelType ?? default;
        Prefs.SetInt(PrefKeys.Multi, 0);
    }

    public void All_Panels_Back()
    {
        ForestPanel?.SetActive(false);
        SnowPanel?.SetActive(false);
        DesertPanel?.SetActive(false);
        CareerPanel?.SetActive(true);
    }

    public void MS_Back()
    {
        ModeSelection?.SetActive(false);
        CarSelection?.SetActive(true);
        ShowCar(C, true);
    }

    public void LS_Back()
    {
        ModeSelection?.SetActive(true);
        LevelSelection?.SetActive(false);
    }

    public void RateUs()
    {
        OpenStorePage();
        RateUSPanel?.SetActive(false);
        Prefs.SetInt(PrefKeys.Rated, 1);
        StartSequence(LoadingStart());
    }

    public void No()
    {
        RateUSPanel?.SetActive(false);
        StartSequence(LoadingStart());
    }

    public void RateUsBtn() => OpenStorePage();

    void OpenStorePage()
    {
        var url = Engine.Services.Find<SettingsFile>() is { } s && s.IsRegistered(GameSettings.StorePageUrl) ? s.GetString(GameSettings.StorePageUrl) : "";
        Engine.Services.Find<BrowserLauncher>()?.Open(url);
    }

    public void FreeMode()
    {
        GameState.GameType = Tag<SelectMode>()?.GameType ?? default;
        Launch(Content.SceneIndex.FreeDrive);
    }

    public void Multiplayer()
    {
        if (Engine.Services.Find<Reachability>() is not { IsReachable: true })
        {
            StartSequence(Ctonet());
            return;
        }
        GameState.GameType = Tag<SelectMode>()?.GameType ?? default;
        Launch(Content.SceneIndex.FreeDrive);
    }

    void Launch(int scene)
    {
        Prefs.SetInt(PrefKeys.ChosenCar, C);
        Lno = scene;
        LoadingPictures.ShowOn(LoadingScreenFinal, scene, freeDrive: GameState.GameType == GameType.Free);
        LoadingScreenFinal?.SetActive(true);
        StartSequence(Loadlevels());
    }

    public void Level(int lno)
    {
        Lno = lno;
        LoadingPictures.ShowOn(LoadingScreenFinal, lno, freeDrive: false);
        LoadingScreenFinal?.SetActive(true);
        Prefs.SetInt(PrefKeys.ChosenCar, C);
        StartSequence(Loadlevels());
        Racetype = Tag<SelectRace>()?.RaceType ?? default;
        GameState.RaceType = Racetype;
    }

    public IEnumerable<Wait> Loadlevels()
    {
        Ads?.Show_Loading_BannerAd();
        yield return Wait.Seconds(5);
        var ads = Ads;
        ads?.Destroy_Loading_BannerAd();
        if (ads != null && ads.LoadLevelAd) ads.ShowInterstitialAd();
        yield return Wait.Seconds(0.1);
        Engine.LoadScene(Lno);
    }

    IEnumerable<Wait> Ctonet()
    {
        ConnecttoInternet?.SetActive(true);
        yield return Wait.Seconds(2);
        ConnecttoInternet?.SetActive(false);
    }

    /// <summary>Opens the game-state object's settings panel.</summary>
    public void OpenSettings() => GameState.Settings();

    /// <summary>The selection tag on the button pressed last.</summary>
    T? Tag<T>() where T : Component => Engine.Ui.SelectedObject?.GetComponent<T>();
}
