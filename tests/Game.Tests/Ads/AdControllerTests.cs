/*
 * Drives the interstitial, app-open, rewarded and banner controllers inside a headless or plain
 * engine, stepping frames by hand so that loading and closing happen at known moments. Make builds
 * an engine with one controller and steps it once; each test then calls Load or Show, steps
 * further, and reads the controller's state, counters and log. A load needs at least one engine
 * step after the call before its answer arrives, so every check of a loaded ad follows a step.
 */
using ApexDrive.AdsSdk;
using ApexDrive.Game.Tests.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Tests.Ads;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in it.
/// </summary>
[Collection(SingletonTests.Name)]
public class AdControllerTests
{
    /// <summary>
    /// Hands back the engine undisposed; each caller takes ownership of it with a using
    /// declaration.
    /// </summary>
    static (Engine Engine, MemoryLog Log, T Controller) Make<T>(T controller) where T : Component
    {
        var log = new MemoryLog();
        var engine = new Engine(new EngineOptions { Log = log, Headless = true });
        engine.Time.MaxRealStep = 1e6f;
        var c = engine.CreateObject("Ads").AddComponent(controller);
        engine.Step(1.0 / 60);
        return (engine, log, c);
    }

    [Theory]
    [InlineData("unit-1", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    public void A_load_answers_in_a_later_frame_on_the_main_thread_and_an_empty_id_fails_without_retry(string id, bool loads)
    {
        var (engine, log, c) = Make(new InterstitialAdController());
        using var _ = engine;
        int thread = Environment.CurrentManagedThreadId;
        var answers = new List<(string What, int Thread)>();
        c.Loaded += () => answers.Add(("loaded", Environment.CurrentManagedThreadId));
        c.LoadFailed += _ => answers.Add(("failed", Environment.CurrentManagedThreadId));

        c.Load(id);
        // Nothing may be answered inside the Load call itself: handlers run during a later step,
        // on the thread that steps the engine.
        Assert.Empty(answers);
        Assert.False(c.CanShow);
        for (int i = 0; i < 10; i++) engine.Step(1.0 / 60);

        Assert.Equal([(loads ? "loaded" : "failed", thread)], answers);
        Assert.Equal(loads, c.CanShow);
        // Ten frames have passed, so a count still at 1 shows that the failed load was not tried
        // again.
        Assert.Equal(1, c.LoadRequests);
        if (!loads) Assert.Contains(log.Lines, l => l.Contains("interstitial ad failed to load"));
    }

    [Fact]
    public void Interstitial_holds_one_ad_shows_it_once_and_loads_the_next_after_it_closes()
    {
        var (engine, log, c) = Make(new InterstitialAdController { HeadlessCloseSeconds = 0.5 });
        using var _ = engine;
        c.Load("a");
        // This second request comes while the first is still unanswered. It is counted, but only
        // one ad is held, as the refused second Show below demonstrates.
        c.Load("b");
        engine.Step(1.0 / 60);
        Assert.True(c.CanShow);

        Assert.True(c.Show());
        Assert.False(c.CanShow);
        Assert.False(c.Show());
        Assert.Contains(log.Lines, l => l.Contains("interstitial ad is not ready"));
        Assert.Equal(1, c.ShownCount);
        Assert.Single(engine.FindAll<FullScreenAdView>());

        // Forty frames are about 0.67 s: the ad closes itself after 0.5 s, and the rest leaves
        // time for the next load.
        for (int i = 0; i < 40; i++) engine.Step(1.0 / 60);
        Assert.Null(c.Showing);
        Assert.Empty(engine.FindAll<FullScreenAdView>());
        Assert.True(c.CanShow);
        // The two explicit loads, plus the one the controller made after the ad closed.
        Assert.Equal(3, c.LoadRequests);
    }

    [Fact]
    public void App_open_ad_is_available_for_less_than_four_hours_after_it_loaded()
    {
        var clock = new ManualAdClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        var (engine, _, c) = Make(new AppOpenAdController { UnitId = "open", Clock = clock });
        using var __ = engine;
        c.Load();
        engine.Step(1.0 / 60);
        // The limit is exclusive: at 3:59:59 the ad is still available, and one second later, at
        // exactly four hours, it is not.
        clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1));
        Assert.True(c.IsAdAvailable);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(c.IsAdAvailable);

        int calls = 0;
        // The expired ad is not shown, yet the callback still runs, so a caller waiting on it can
        // carry on.
        c.ShowAdIfAvailable(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(c.Showing);
    }

    [Fact]
    public void App_open_ad_runs_its_callback_once_when_it_closes_then_loads_the_next()
    {
        var (engine, _, c) = Make(new AppOpenAdController { UnitId = "open", HeadlessCloseSeconds = 0.5 });
        using var __ = engine;
        int calls = 0;
        c.ShowAdIfAvailable(() => calls++); // nothing loaded: at once
        Assert.Equal(1, calls);

        c.Load();
        engine.Step(1.0 / 60);
        c.ShowAdIfAvailable(() => calls++);
        Assert.NotNull(c.Showing);
        // Still 1 from the earlier call: with an ad on screen the callback waits for the close.
        Assert.Equal(1, calls);
        for (int i = 0; i < 40; i++) engine.Step(1.0 / 60);
        Assert.Equal(2, calls);
        Assert.True(c.IsAdAvailable);
    }

    [Fact]
    public void App_open_ad_that_cannot_present_runs_the_callback_at_once()
    {
        // Built without Make because two controllers have to share one engine and object.
        var log = new MemoryLog();
        using var engine = new Engine(new EngineOptions { Log = log });
        var o = engine.CreateObject("Ads");
        var inter = o.AddComponent(new InterstitialAdController());
        var open = o.AddComponent(new AppOpenAdController { UnitId = "open" });
        inter.Load("i");
        open.Load();
        engine.Step(1.0 / 60);
        // The open ad is loaded by now, so what stops it below is the interstitial already on
        // screen, not a missing ad.
        inter.Show();

        int calls = 0;
        open.ShowAdIfAvailable(() => calls++);
        Assert.Equal(1, calls);
        Assert.Null(open.Showing);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Rewarded_video_earns_only_when_it_runs_to_its_end(bool watchToEnd, int earned)
    {
        var (engine, _, c) = Make(new RewardedAdController { HeadlessCloseSeconds = 1 });
        using var __ = engine;
        c.Load("r");
        engine.Step(1.0 / 60);
        int rewards = 0;
        Assert.True(c.Show(() => rewards++));
        var view = c.Showing!;
        // Half of the one-second video has run, too little to earn anything.
        for (int i = 0; i < 30; i++) engine.Step(1.0 / 60);
        Assert.Equal(0, rewards);
        if (!watchToEnd) view.Close();
        // With the first 30 frames this makes 1.5 s, past the video's end, so a reward still
        // missing now was not merely late.
        for (int i = 0; i < 60; i++) engine.Step(1.0 / 60);
        Assert.Equal(earned, rewards);
        Assert.Null(c.Showing);
        Assert.False(c.CanShow);
        // Unlike the interstitial, a closed rewarded ad does not load its successor; the count
        // stays at the one explicit load.
        Assert.Equal(1, c.LoadRequests);
    }

    [Fact]
    public void Showing_a_banner_again_replaces_it_and_the_two_banners_are_independent()
    {
        var (engine, log, c) = Make(new BannerAdController());
        using var __ = engine;
        c.Show(BannerSlot.Top, "b");
        c.Show(BannerSlot.Top, "b");
        c.Show(BannerSlot.Loading, "b");
        engine.Step(1.0 / 60);
        // Both calls for the top slot came before a step, and still only one view is left after
        // it.
        Assert.Equal(1, engine.FindAll<BannerAdView>().Count(v => v.Slot == BannerSlot.Top));
        Assert.True(c.Get(BannerSlot.Top)!.IsLoaded);
        Assert.True(c.Has(BannerSlot.Loading));

        c.Destroy(BannerSlot.Top);
        // Destroying a slot that is already empty must be harmless.
        c.Destroy(BannerSlot.Top);
        engine.Step(1.0 / 60);
        Assert.False(c.Has(BannerSlot.Top));
        Assert.True(c.Has(BannerSlot.Loading));

        // An empty id still creates a banner for the slot, but one that stays unloaded and logs
        // its failure.
        c.Show(BannerSlot.Top, "");
        engine.Step(1.0 / 60);
        Assert.False(c.Get(BannerSlot.Top)!.IsLoaded);
        Assert.Contains(log.Lines, l => l.Contains("top banner failed to load"));
    }
}
