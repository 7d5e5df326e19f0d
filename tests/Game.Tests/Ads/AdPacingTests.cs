/*
 * Checks when a full-screen ad may appear, by playing ad moments in a TestGame and looking at
 * which ad is showing. Real advances the engine by exact amounts of real time, and CloseAndReload
 * ends an interstitial and waits for the next, so a missing ad afterwards means it was held back
 * and not that none was loaded. The remaining tests cover the first-launch rule, kept in the
 * preferences store, and the reading of the pacing values from the JSON document.
 */
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Tests.GameState;

namespace ApexDrive.Game.Tests.Ads;

/// <summary>The pacing rule on top of the ad moments' switches: a gap between full-screen ads, none on the first launch, none over fresh results.</summary>
[Collection(SingletonTests.Name)]
public class AdPacingTests
{
    /// <summary>Real seconds pass; game time may stand still meanwhile.</summary>
    static void Real(TestGame g, double seconds)
    {
        // The target sits 1e-9 short so that rounding cannot add a frame, and the last step is cut
        // to what remains. For 0.2 s this takes twelve steps of 1/60 s; zero or negative seconds
        // take none.
        double end = g.Engine.Time.RealTime + seconds - 1e-9;
        while (g.Engine.Time.RealTime < end) g.Engine.Step(Math.Min(1.0 / 60, end - g.Engine.Time.RealTime + 1e-9));
    }

    /// <summary>
    /// An interstitial must be showing. The gap is counted from this close, and the two frames here
    /// are already part of it.
    /// </summary>
    static void CloseAndReload(TestGame g)
    {
        g.Ads.Interstitials!.Showing!.Close();
        g.Frames(2); // the next interstitial loads
        Assert.True(g.Ads.Interstitials.CanShow);
    }

    [Theory]
    [InlineData(60, 59.5, false)]
    [InlineData(60, 60, true)]
    [InlineData(0, 0, true)]
    [InlineData(15, 14, false)]
    public void A_second_full_screen_ad_comes_only_once_the_gap_has_passed_since_the_first_closed(double gap, double after, bool shown)
    {
        using var g = new TestGame().Start();
        g.Ads.Pacing = new AdPacing { MinSecondsBetweenAds = gap };
        g.Ads.ShowInterstitialAd();
        Assert.NotNull(g.Ads.Interstitials!.Showing);
        Real(g, 0.2); // the ad is read for a moment
        CloseAndReload(g);
        // Takes off the two frames spent in CloseAndReload, so the pause falls exactly the given
        // time after the close: for 60 s, about 59.967 s here plus 0.033 s there. In the zero case
        // this is negative and no further time passes.
        Real(g, after - 2.0 / 60);

        g.Game.Pause(); // the pause's ad moment
        Assert.Equal(shown, g.Ads.Interstitials.Showing != null);
        Assert.Equal(shown ? 2 : 1, g.Ads.FullScreenAdsShown);
        // The game stays paused whether or not the ad was allowed to show.
        Assert.Equal(GlobalGameManager.PausedScale, g.Engine.Time.Scale);
    }

    [Fact]
    public void A_rewarded_video_the_player_asks_for_is_never_held_back_and_starts_the_gap()
    {
        using var g = new TestGame().Start();
        g.Ads.ShowInterstitialAd();
        CloseAndReload(g);
        // Asked for two frames after an interstitial closed, well inside the gap, and shown all
        // the same.
        g.Ads.ShowRewardedAd("Money");
        Assert.NotNull(g.Ads.Rewarded!.Showing);
        g.Ads.Rewarded.Showing!.Close();
        Real(g, 59);
        // At 59 s the default gap of 60 s is not over. This refused attempt must not restart the
        // count, since one more second is enough below.
        g.Ads.ShowInterstitialAd();
        Assert.Null(g.Ads.Interstitials!.Showing);
        Real(g, 1);
        g.Ads.ShowInterstitialAd();
        Assert.NotNull(g.Ads.Interstitials.Showing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_outcome_ad_waits_until_the_results_card_has_been_seen_for_2_s_and_is_dropped_if_the_player_leaves_first(bool stays)
    {
        using var g = new TestGame().Start();
        g.Detector.Complete();
        // Long enough for the results card to appear, while its ad is still waiting.
        g.RunGame(2.0);
        Assert.True(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.Null(g.Ads.Interstitials!.Showing);

        Real(g, 1.0);
        Assert.Null(g.Ads.Interstitials.Showing);
        if (!stays) g.Panels.GameStateScreen.SetActive(false); // the player went on (Next, Home) a second in
        // Brings the time since the card was found active to 2.05 s, just past the default wait of
        // 2 s.
        Real(g, 1.05);
        Assert.Equal(stays, g.Ads.Interstitials.Showing != null);
        // Further waiting shows that a dropped ad does not turn up late and that a shown one is
        // not followed by another.
        Real(g, 5);
        Assert.Equal(stays ? 1 : 0, g.Ads.FullScreenAdsShown);
    }

    [Theory]
    [InlineData(false, 0, false, false)] // the very first launch
    [InlineData(false, 0, true, true)] // the document lets it show on the first launch
    [InlineData(true, 0, false, true)] // a later launch
    [InlineData(false, 1, false, true)] // a store from before the launch key: a player who has had the first-run grant
    public void The_app_open_ad_shows_on_every_launch_but_the_first(bool launchedBefore, int grant, bool onFirstLaunch, bool shown)
    {
        using var g = new TestGame();
        // The store has to be filled before Start, where the launch is judged to be the first or
        // not.
        if (launchedBefore) g.Prefs.SetInt("Launched", 1);
        g.Prefs.SetInt("OOnce", grant);
        g.Start(loadLevel: false);
        g.Ads.Pacing = g.Ads.Pacing with { AppOpenOnFirstLaunch = onFirstLaunch };
        Assert.True(g.Ads.IsAppOpenAdLoaded);
        int closed = 0;
        g.Ads.ShowAppOpenAd(() => closed++);
        Assert.Equal(shown, g.Ads.AppOpen!.Showing != null);
        // When the ad shows, the callback is held until it closes; when it is held back, the
        // callback runs at once so the launch can continue.
        Assert.Equal(shown ? 0 : 1, closed);
        // The launch is recorded in every case, even if no ad was shown.
        Assert.Equal(1, g.Prefs.GetInt("Launched"));
    }

    [Fact]
    public void A_second_start_on_the_same_store_is_not_the_first_launch()
    {
        using var g = new TestGame().Start(loadLevel: false);
        Assert.True(g.Ads.FirstLaunch);
        g.Relaunch();
        g.Start(loadLevel: false);
        Assert.False(g.Ads.FirstLaunch);
    }

    /// <summary>
    /// Each value is judged alone: a missing, mistyped, out-of-range or differently cased key
    /// leaves that field at its default of 60, false or 2, while the document still parses. So -1,
    /// the text "3" and the number 1 for a switch all fall back together, and 90.5 and 0 are
    /// accepted as they are.
    /// </summary>
    [Theory]
    [InlineData("{}", 60, false, 2)]
    [InlineData("""{"MinSecondsBetweenAds":0,"AppOpenOnFirstLaunch":true,"ResultsCardSeconds":5}""", 0, true, 5)]
    [InlineData("""{"MinSecondsBetweenAds":90.5,"ResultsCardSeconds":0}""", 90.5, false, 0)]
    [InlineData("""{"MinSecondsBetweenAds":-1,"ResultsCardSeconds":"3","AppOpenOnFirstLaunch":1}""", 60, false, 2)]
    [InlineData("""{"MinSecondsBetweenAds":1e9,"ResultsCardSeconds":3600.5}""", 60, false, 2)]
    [InlineData("""{"minsecondsbetweenads":0}""", 60, false, 2)]
    public void The_document_sets_the_pacing_rule_and_a_value_out_of_range_keeps_the_default(string json, double gap, bool firstLaunch, double card)
    {
        Assert.True(Data.TryParse(json, out var d, out _));
        Assert.Equal(new AdPacing { MinSecondsBetweenAds = gap, AppOpenOnFirstLaunch = firstLaunch, ResultsCardSeconds = card }, d.Pacing);
    }

    [Fact]
    public void The_fallback_keeps_the_default_rule()
    {
        using var g = new TestGame().Start(loadLevel: false);
        // Moves the gap away from its default first, so that the fallback has something to undo.
        g.Ads.Apply(new Data { MinSecondsBetweenAds = 0 });
        Assert.Equal(0, g.Ads.Pacing.MinSecondsBetweenAds);
        g.Ads.ApplyFallback();
        Assert.Equal(AdPacing.Default, g.Ads.Pacing);
    }
}
