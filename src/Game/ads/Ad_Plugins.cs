using ApexDrive.AdsSdk;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Ads;

/// <summary>
/// The game's one entry point to advertising: the placements, the switches from the remote configuration and the ad
/// unit ids. Process-wide: the first instance survives scene loads and fetches the configuration once; later copies
/// destroy themselves. It lives on one object with the four ad controllers.
/// </summary>
public sealed class Ad_Plugins : Component
{
    /// <summary>Label lines of the start-up log (green tag, label padded with spaces).</summary>
    public const string InterstitialIdLine = "<color=#00FF00>HouseAds Interstitial ID =    </color>";
    public const string BannerIdLine = "<color=#00FF00>HouseAds Banner ID =          </color>";
    public const string RewardedIdLine = "<color=#00FF00>HouseAds Rewarded Video ID =  </color>";
    public const string AppIdLine = "<color=#00FF00>HouseAds App ID =             </color>";
    public const string FlagsLine = "<color=#00FF00>All Bools =            </color>";

    /// <summary>How the one log line of a configuration that could not be used begins.</summary>
    public const string FallbackLine = "Error: ad configuration: ";

    /// <summary>What the start-up lines write for an id that is empty.</summary>
    public const string NoId = "(none)";

    /// <summary>The stored money key the rewarded video pays into, and the amount.</summary>
    public const string MoneyKey = PrefKeys.Money;
    public const int RewardedVideoMoney = 20000;

    bool ShowLoadingBanner;
    bool TopBannerKelvo;
    bool ShowTopBanner;
    public bool LoadLevelAd, PauseAd, CompleteAd, FailAd, PlaybtnAd;

    static Ad_Plugins? _instance;

    /// <summary>The surviving instance, or null when there is none (an instance of a finished engine counts as none).</summary>
    public static Ad_Plugins? Instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        set => _instance = value;
    }

    public string Re_ID = "", In_ID = "", Bn_ID = "", App_ID = "";
    public string Final_App_ID = "", Final_Rewarded_ID = "", Final_Interstitial_ID = "", Final_banner_ID = "";

    string jsonURL;

    public Ad_Plugins() : this("") { }

    /// <summary>Creates the service with the address of the remote configuration document.</summary>
    public Ad_Plugins(string configurationUrl) { jsonURL = configurationUrl ?? ""; }

    public AppOpenAdController? AppOpen { get; private set; }
    public BannerAdController? Banners { get; private set; }
    public InterstitialAdController? Interstitials { get; private set; }
    public RewardedAdController? Rewarded { get; private set; }

    /// <summary>True once the configuration (fetched or fallback) has been applied.</summary>
    public bool ConfigurationApplied { get; private set; }

    /// <summary>True when the configuration came from the document; false for the fallback.</summary>
    public bool ConfigurationFromDocument { get; private set; }

    /// <summary>Raised with the operation's name each time an ad operation is called (before its gate).</summary>
    public event Action<string>? Called;

    /// <summary>True once the start-up sequence has written the ids and switches to the log.</summary>
    public bool IdsConfirmed { get; private set; }

    /// <summary>Raised once the start-up sequence has applied the configuration and written its log lines.</summary>
    public event Action? ConfigurationReady;

    public bool ShowLoadingBannerFlag => ShowLoadingBanner;
    public bool ShowTopBannerFlag => ShowTopBanner;
    public bool TopBannerKelvoFlag => TopBannerKelvo;

    /// <summary>True when an app-open ad is loaded and may be shown (the menu asks before showing it).</summary>
    public bool IsAppOpenAdLoaded => AppOpen != null && AppOpen.IsAdAvailable;

    /// <summary>Shows the loaded app-open ad; <paramref name="onClosed"/> runs once when it closes, or at once when none can show.</summary>
    /// <remarks>
    /// The pacing rule may hold it back (the very first launch, or too soon after the last full-screen ad): then
    /// <paramref name="onClosed"/> runs at once, as when none is loaded.
    /// </remarks>
    public void ShowAppOpenAd(Action onClosed)
    {
        if (AppOpen == null) { onClosed(); return; }
        if (AppOpen.IsAdAvailable)
        {
            if (FirstLaunch && !Pacing.AppOpenOnFirstLaunch)
            {
                Engine.Log.Info("app-open ad held back: this is the first launch");
                onClosed();
                return;
            }
            if (!MayShowFullScreenAd("app-open")) { onClosed(); return; }
        }
        AppOpen.ShowAdIfAvailable(onClosed);
    }

    /// <summary>How often full-screen ads may come; set by the configuration (the default rule until then).</summary>
    public AdPacing Pacing { get; set; } = AdPacing.Default;

    /// <summary>True when this process is the game's very first launch on this preference store.</summary>
    public bool FirstLaunch { get; private set; }

    /// <summary>Number of full-screen ads (app-open, interstitial, rewarded) put on screen in this process.</summary>
    public int FullScreenAdsShown { get; private set; }

    /// <summary>Real seconds (engine clock) at which the last full-screen ad closed; -infinity before the first.</summary>
    public double LastFullScreenAdClosedAt { get; private set; } = double.NegativeInfinity;

    SceneObject? _card;
    double _cardSince;
    bool _waitingForCard;

    /// <summary>
    /// Tells the service that a results card is on screen from now: no full-screen ad covers it before it has been up
    /// <see cref="AdPacing.ResultsCardSeconds"/> seconds of real time. An interstitial asked for sooner waits for that
    /// moment and is dropped if the card goes first.
    /// </summary>
    public void ResultsCardShown(SceneObject? card)
    {
        if (card == null || (card == _card && _card.ActiveInHierarchy)) return;
        _card = card;
        _cardSince = Engine.Time.RealTime;
    }

    /// <summary>True while a results card is up that has been on screen less than the pacing rule's seconds.</summary>
    bool CardStillFresh()
    {
        if (_card == null) return false;
        if (!_card.IsAlive || !_card.ActiveInHierarchy) { _card = null; return false; }
        return Engine.Time.RealTime - _cardSince < Pacing.ResultsCardSeconds - 1e-9;
    }

    /// <summary>The pacing rule's gap between full-screen ads; logs why when an ad of <paramref name="kind"/> is held back.</summary>
    bool MayShowFullScreenAd(string kind)
    {
        double since = Engine.Time.RealTime - LastFullScreenAdClosedAt;
        if (since + 1e-9 >= Pacing.MinSecondsBetweenAds) return true;
        Engine.Log.Info(FormattableString.Invariant($"{kind} ad held back: {since:0.#} s since the last full-screen ad (at least {Pacing.MinSecondsBetweenAds:0.##} s apart)"));
        return false;
    }

    void OnFullScreenPresenting(FullScreenAdView view)
    {
        FullScreenAdsShown++;
        view.Closed += () => LastFullScreenAdClosedAt = Engine.Time.RealTime;
    }

    Action<FullScreenAdView>? _presenting;

    protected override void OnCreated()
    {
        Object.KeepAcrossScenesLoads();
        if (Instance != null && Instance != this)
        {
            Engine.Destroy(Object);
            return;
        }
        Instance = this;
        // The controllers sit on the same object; a service placed without them gets ones with default timings.
        AppOpen = Object.GetComponent<AppOpenAdController>() ?? Object.AddComponent<AppOpenAdController>();
        Banners = Object.GetComponent<BannerAdController>() ?? Object.AddComponent<BannerAdController>();
        Interstitials = Object.GetComponent<InterstitialAdController>() ?? Object.AddComponent<InterstitialAdController>();
        Rewarded = Object.GetComponent<RewardedAdController>() ?? Object.AddComponent<RewardedAdController>();
        AdPause = new FullScreenAdPause(Engine);
        AppOpen.Presenting += AdPause.Begin;
        Interstitials.Presenting += AdPause.Begin;
        Rewarded.Presenting += AdPause.Begin;
        _presenting = OnFullScreenPresenting;
        AppOpen.Presenting += _presenting;
        Interstitials.Presenting += _presenting;
        Rewarded.Presenting += _presenting;
        Engine.SceneLoaded += _sceneLoaded ??= _ => AdPause?.SceneLoaded();
    }

    Action<Platform.Scenes.SceneDefinition>? _sceneLoaded;

    /// <summary>Holds game time while a full-screen ad is up, and closes an ad when its scene goes.</summary>
    public FullScreenAdPause? AdPause { get; private set; }

    protected override void OnFrame()
    {
        AdPause?.Frame();
        if (!_waitingForCard) return;
        if (CardStillFresh()) return;
        _waitingForCard = false;
        if (_card == null) Engine.Log.Info("interstitial dropped: the results card went before it had been seen");
        else if (Interstitials != null && MayShowFullScreenAd("interstitial")) Interstitials.Show();
    }

    protected override void OnFirstRun()
    {
        if (_instance != this) return;
        StartSequence(ConfirmIDs());
        var prefs = Engine.Services.Find<PreferenceStore>();
        if (prefs != null)
        {
            // A store of a player who has played before this key existed already holds the first-run grant.
            FirstLaunch = prefs.GetInt(PrefKeys.Launched) == 0 && prefs.GetInt(PrefKeys.FirstRunGrant) == 0;
            if (prefs.GetInt(PrefKeys.Launched) == 0) prefs.SetInt(PrefKeys.Launched, 1);
        }
        var device = Engine.Services.Find<SystemInfo>();
        if (device != null) device.ScreenIdleTimeoutSeconds = SystemInfo.ScreenIdleKeepOn;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        if (_sceneLoaded != null) Engine.SceneLoaded -= _sceneLoaded;
    }

    IEnumerable<Wait> ConfirmIDs()
    {
        yield return Wait.Seconds(0.3);
        RequestandLoadAppOpenAd();
        var fetch = StartSequence(GetData(jsonURL));
        while (!fetch.IsFinished) yield return Wait.NextFrame;
        var log = Engine.Log;
        log.Info(InterstitialIdLine + Shown(Final_Interstitial_ID));
        log.Info(BannerIdLine + Shown(Final_banner_ID));
        log.Info(RewardedIdLine + Shown(Final_Rewarded_ID));
        log.Info(AppIdLine + Shown(Final_App_ID));
        log.Info(FlagsLine + B(LoadLevelAd) + "Pausead==" + B(PauseAd) + "completead==" + B(CompleteAd) + "failad==" + B(FailAd)
            + "playbtnad==" + B(PlaybtnAd) + "ShowLoadingBanner==" + B(ShowLoadingBanner));
        log.Info(Pacing.Describe());
        IdsConfirmed = true;
        ConfigurationReady?.Invoke();
        yield return Wait.Seconds(1);
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
    }

    static string B(bool b) => b ? "True" : "False";

    static string Shown(string id) => id.Length == 0 ? NoId : id;

    IEnumerable<Wait> GetData(string url)
    {
        yield return Wait.Seconds(1);
        var http = Engine.Services.Find<HttpService>();
        Task<HttpResult> request = http != null
            ? http.Get(url)
            : Task.FromResult(HttpResult.Failure("no HTTP service"));
        yield return Wait.Until(request);
        var result = request.Result;
        string problem = "";
        if (result.Success && Data.TryParse(result.Body, out var data, out problem, out var ignored))
        {
            if (ignored.Count > 0) Engine.Log.Warn("ad configuration: ignored values of the wrong type or range: " + string.Join("; ", ignored));
            Apply(data);
        }
        else
        {
            // A body that is not a JSON object is treated like a failed request: the local ids with every switch on.
            // One line says so; with no address set at all that is how the game is meant to run, not an error.
            if (url.Length == 0) Engine.Log.Info("ad configuration: no address is set; using the local ids with every placement on");
            else Engine.Log.Error(FallbackLine + (result.Success ? problem : result.Error) + "; using the local ids with every placement on");
            ApplyFallback();
        }
    }

    /// <summary>Applies a configuration document: its four ids and eight switches.</summary>
    public void Apply(Data data)
    {
        Final_App_ID = data.ServerApp_ID;
        Final_Rewarded_ID = data.ServerRewarded_ID;
        Final_Interstitial_ID = data.ServerInterstitial_ID;
        Final_banner_ID = data.ServerBanner_ID;
        LoadLevelAd = data.LoadLevelAd;
        PauseAd = data.PauseAd;
        CompleteAd = data.CompleteAd;
        FailAd = data.FailAd;
        PlaybtnAd = data.PlaybtnAd;
        ShowLoadingBanner = data.ShowLoadingBanner;
        TopBannerKelvo = data.TopBannerKelvo;
        ShowTopBanner = data.ShowTopBanner;
        Pacing = data.Pacing;
        ConfigurationFromDocument = true;
        ConfigurationApplied = true;
    }

    /// <summary>Applies the fallback: every switch on and the ids set on the object.</summary>
    public void ApplyFallback()
    {
        LoadLevelAd = PauseAd = CompleteAd = FailAd = PlaybtnAd = ShowLoadingBanner = TopBannerKelvo = ShowTopBanner = true;
        Final_App_ID = App_ID;
        Final_banner_ID = Bn_ID;
        Final_Rewarded_ID = Re_ID;
        Final_Interstitial_ID = In_ID;
        Pacing = AdPacing.Default;
        ConfigurationFromDocument = false;
        ConfigurationApplied = true;
    }

    public void RequestandLoadAppOpenAd()
    {
        Called?.Invoke(nameof(RequestandLoadAppOpenAd));
        AppOpen?.Load();
    }

    public void Show_SMART_BannerAd()
    {
        Called?.Invoke(nameof(Show_SMART_BannerAd));
        if (!ShowTopBanner) return;
        Banners?.Show(BannerSlot.Top, Final_banner_ID);
    }

    public void Show_Loading_BannerAd()
    {
        Called?.Invoke(nameof(Show_Loading_BannerAd));
        if (!ShowLoadingBanner) return;
        Banners?.Show(BannerSlot.Loading, Final_banner_ID);
    }

    public void Destroy_SMART_BannerAd()
    {
        Called?.Invoke(nameof(Destroy_SMART_BannerAd));
        Banners?.Destroy(BannerSlot.Top);
    }

    public void Destroy_Loading_BannerAd()
    {
        Called?.Invoke(nameof(Destroy_Loading_BannerAd));
        Banners?.Destroy(BannerSlot.Loading);
    }

    public void RequestAndLoadInterstitialAd()
    {
        Called?.Invoke(nameof(RequestAndLoadInterstitialAd));
        Interstitials?.Load(Final_Interstitial_ID);
    }

    /// <summary>
    /// Shows the loaded interstitial, within the pacing rule: too soon after the last full-screen ad it is held back;
    /// over a results card not yet seen long enough it waits until the card has been (see <see cref="ResultsCardShown"/>).
    /// </summary>
    public void ShowInterstitialAd()
    {
        Called?.Invoke(nameof(ShowInterstitialAd));
        if (Interstitials == null || _waitingForCard) return;
        if (CardStillFresh())
        {
            _waitingForCard = true;
            Engine.Log.Info(FormattableString.Invariant($"interstitial waits until the results have been on screen {Pacing.ResultsCardSeconds:0.##} s"));
            return;
        }
        if (!MayShowFullScreenAd("interstitial")) return;
        Interstitials.Show();
    }

    public void DestroyInterstitialAd()
    {
        Called?.Invoke(nameof(DestroyInterstitialAd));
        Interstitials?.DestroyHeld();
    }

    public void RequestAndLoadRewardedAd()
    {
        Called?.Invoke(nameof(RequestAndLoadRewardedAd));
        Rewarded?.Load(Final_Rewarded_ID);
    }

    /// <summary>
    /// Shows a ready rewarded video; a video watched to its end pays 20000 into "Money" when <paramref name="rew"/> is
    /// "Money" and then loads the next one. With none ready it starts a load and shows nothing.
    /// </summary>
    public void ShowRewardedAd(string rew)
    {
        Called?.Invoke(nameof(ShowRewardedAd));
        if (Rewarded == null) return;
        if (Rewarded.CanShow && Rewarded.Show(() => OnRewardEarned(rew))) return;
        if (!Rewarded.IsLoading) RequestAndLoadRewardedAd();
    }

    void OnRewardEarned(string rew)
    {
        if (rew == MoneyKey)
        {
            var prefs = Engine.Services.Find<PreferenceStore>();
            if (prefs != null) prefs.SetInt(MoneyKey, Money.Add(prefs.GetInt(MoneyKey), RewardedVideoMoney));
        }
        RequestAndLoadRewardedAd();
    }

    /// <summary>Builds the service's object with its four controllers (settings give the local ids and the ad timings).</summary>
    public static Ad_Plugins Create(Engine engine, AdServiceSettings settings)
    {
        return engine.Batch(() =>
        {
            var o = engine.CreateObject("Ad_Plugins");
            var headless = settings.HeadlessAdSeconds;
            o.AddComponent(new AppOpenAdController { UnitId = settings.AppOpenId, HeadlessCloseSeconds = headless, Clock = settings.Clock });
            o.AddComponent(new BannerAdController { HeadlessCloseSeconds = headless, Clock = settings.Clock });
            o.AddComponent(new InterstitialAdController { HeadlessCloseSeconds = headless, Clock = settings.Clock });
            o.AddComponent(new RewardedAdController { HeadlessCloseSeconds = headless, VideoSeconds = settings.RewardedSeconds, Clock = settings.Clock });
            return o.AddComponent(new Ad_Plugins(settings.ConfigurationUrl)
            {
                Re_ID = settings.RewardedId,
                In_ID = settings.InterstitialId,
                Bn_ID = settings.BannerId,
                App_ID = settings.AppId,
            });
        });
    }
}
