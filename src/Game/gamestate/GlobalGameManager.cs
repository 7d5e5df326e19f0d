using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.GameState;

/// <summary>
/// The process-wide game-state object: the choices the menu makes for the next scene, and the shared flow of every
/// driving scene (pause, resume, restart, home, the level outcomes with the reward, the outcome ads and the near stop
/// of time). Its graphics, shadow and control settings live in the other part of this class.
/// </summary>
public sealed partial class GlobalGameManager : Component
{
    public const string PausedTitle = "Game Paused";
    public const string CompletedTitle = "Level Completed";
    public const string FailedTitle = "Level Failed";

    /// <summary>Time scale while a career level or free drive is paused.</summary>
    public const double PausedScale = 0.001;

    /// <summary>Time scale behind an outcome panel.</summary>
    public const double OutcomeScale = 0.0001;

    /// <summary>The completion reward: a whole number from <see cref="RewardMin"/> up to, not including, <see cref="RewardEnd"/>.</summary>
    public const int RewardMin = 10000, RewardEnd = 25000;

    static GlobalGameManager? _instance;

    /// <summary>The surviving game-state object, or null (an object of a finished engine counts as none).</summary>
    public static GlobalGameManager? Instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        set => _instance = value;
    }

    public GameType GameType = GameType.Career;
    public RaceType RaceType = RaceType.Race;
    public LevelType LevelType = LevelType.Forest;
    public GraphicType GraphicType;
    public Transform? CarResetPoint;
    public SceneObject? SettingsPanel;
    public UiButton? LowQualityButton, MediumQualityButton, HighQualityButton;
    bool adbool;
    bool adbool2;
    public UiButton? SteeringButton, ButtonsButton, TiltButton;

    bool _outcomeReported;
    int _rewardRefused;
    Sequence? _restartLoading;

    /// <summary>True while the completed outcome's reward step is still to run in this level attempt.</summary>
    public bool CompleteGuardArmed => adbool;

    /// <summary>True while the failed outcome's ad step is still to run in this level attempt.</summary>
    public bool FailGuardArmed => adbool2;

    /// <summary>Raised when an outcome's title is shown: the title, money before and after its step.</summary>
    public event Action<string, int, int>? OutcomeShown;

    static Ad_Plugins? Ads => Ad_Plugins.Instance;
    static Canvas_Panels? Panels => Canvas_Panels.instance;
    PreferenceStore? Prefs => Engine.Services.Find<PreferenceStore>();

    protected override void OnCreated()
    {
        if (Instance == null)
        {
            Instance = this;
            Object.KeepAcrossScenesLoads();
        }
        else if (Instance != this)
        {
            Engine.Destroy(Object);
        }
        ApplyInitialGraphicsSettings();
        if (Instance == this) RestoreControls();
        adbool = true;
        adbool2 = true;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        ForgetControls();
    }

    /// <summary>Sets both outcome guards again; each driving scene's panel set calls this when it is created.</summary>
    public void ArmOutcomeGuards()
    {
        adbool = true;
        adbool2 = true;
    }

    /// <summary>Shows the settings panel with the control mode in use highlighted; time keeps its scale.</summary>
    public void Settings()
    {
        ShowControlMode();
        SettingsPanel?.SetActive(true);
    }

    /// <summary>Hides the settings panel (its close button).</summary>
    public void CloseSettings() => SettingsPanel?.SetActive(false);

    public void Pause()
    {
        if (GameType is GameType.Career or GameType.Free) Time.Scale = PausedScale;
        var p = Panels;
        p?.ControlsScreen?.SetActive(false);
        if (p?.GameStateTxt != null) p.GameStateTxt.Text = PausedTitle;
        p?.GameStateScreen?.SetActive(true);
        var ads = Ads;
        if (ads != null && ads.PauseAd) ads.ShowInterstitialAd();
        ads?.Show_Loading_BannerAd();
    }

    public void Resume()
    {
        Time.Scale = 1;
        var p = Panels;
        p?.ControlsScreen?.SetActive(true);
        p?.GameStateScreen?.SetActive(false);
        Ads?.Destroy_Loading_BannerAd();
    }

    public void Restart()
    {
        // A restart already loading is not started again: a second one would reload the scene a second time.
        if (_restartLoading is { IsFinished: false }) return;
        Time.Scale = 1;
        _restartLoading = StartSequence(RestartLoading());
        Ads?.Destroy_Loading_BannerAd();
    }

    /// <summary>Shows the loading screen, then reloads the active scene by its name 4.2 s of game time later.</summary>
    public IEnumerable<Wait> RestartLoading()
    {
        Panels?.loadingScreen?.SetActive(true);
        Ads?.Show_Loading_BannerAd();
        Time.Scale = 1;
        yield return Wait.Seconds(4);
        var ads = Ads;
        ads?.Destroy_Loading_BannerAd();
        if (ads != null && ads.PlaybtnAd) ads.ShowInterstitialAd();
        yield return Wait.Seconds(0.2);
        var scene = Engine.ActiveSceneName;
        if (scene.Length > 0) Engine.LoadScene(scene);
    }

    public void Home()
    {
        Time.Scale = 1;
        if (GameType == GameType.MultiPlayer) Engine.Services.Find<IRoomDisconnect>()?.Disconnect();
        Ads?.Destroy_Loading_BannerAd();
        if (Engine.Scenes.Find("0") != null) Engine.LoadScene(0);
        else Engine.Log.Error("Home: there is no scene 0 (the main menu) to load");
    }

    /// <summary>The level-completed outcome; callers start it as a timed sequence of their own component.</summary>
    public IEnumerable<Wait> Complete() => Outcome(completed: true);

    /// <summary>The level-failed outcome; callers start it as a timed sequence of their own component.</summary>
    public IEnumerable<Wait> Failed() => Outcome(completed: false);

    IEnumerable<Wait> Outcome(bool completed)
    {
        Engine.Stats.EndSteadyState();
        Panels?.ControlsScreen?.SetActive(false);
        yield return Wait.Seconds(2);

        var p = Panels;
        p?.Resume?.Object.SetActive(false);
        string title = completed ? CompletedTitle : FailedTitle;
        if (p?.GameStateTxt != null) p.GameStateTxt.Text = title;
        p?.GameStateScreen?.SetActive(true);
        Ads?.ResultsCardShown(p?.GameStateScreen);

        var prefs = Prefs;
        int before = prefs?.GetInt(Money.Key) ?? 0;
        var ads = Ads;
        if (completed && adbool)
        {
            adbool = false;
            if (ads != null && ads.CompleteAd) ads.ShowInterstitialAd();
            int reward = Engine.Services.Find<GameRandom>()?.Range(RewardMin, RewardEnd) ?? Engine.Random.Next(RewardMin, RewardEnd);
            if (prefs != null) _rewardRefused = Money.Pay(prefs, reward) == PreferenceChangeResult.Refused ? reward : 0;
            Time.Scale = OutcomeScale;
            ads?.Show_Loading_BannerAd();
        }
        else if (!completed && adbool2)
        {
            adbool2 = false;
            if (ads != null && ads.FailAd) ads.ShowInterstitialAd();
            ads?.Show_Loading_BannerAd();
            Time.Scale = OutcomeScale;
        }
        int after = prefs?.GetInt(Money.Key) ?? 0;
        OutcomeShown?.Invoke(title, before, after);
        ReportOutcome(title, before, after);
    }

    void ReportOutcome(string title, int before, int after)
    {
        var launch = Engine.Services.Find<GameLaunch>();
        if (launch == null || !launch.ExitOnOutcome || _outcomeReported) return;
        _outcomeReported = true;
        // A store that cannot be written keeps the reward in memory only: the line must not say it was kept.
        bool saved = Engine.Services.Find<PreferenceStore>() is not { HasUnsavedChanges: true };
        launch.Output.WriteLine(_rewardRefused > 0 ? $"outcome: {title} money: {before} (+{_rewardRefused} not saved: the preference store is full)"
            : saved ? $"outcome: {title} money: {before} -> {after}"
            : $"outcome: {title} money: {before} (+{after - before} not saved: the preference store cannot be written)");
        launch.Output.Flush();
        Engine.Quit();
    }
}
