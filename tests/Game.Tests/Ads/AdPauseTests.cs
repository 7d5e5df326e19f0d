using ApexDrive.AdsSdk;
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Tests.GameState;

namespace ApexDrive.Game.Tests.Ads;

/// <summary>Full-screen ads hold game time like the pause, give it back when they close, and go with their scene.</summary>
[Collection(SingletonTests.Name)]
public class AdPauseTests
{
    static FullScreenAdView? Show(TestGame g, string kind)
    {
        switch (kind)
        {
            case "interstitial": g.Ads.ShowInterstitialAd(); return g.Ads.Interstitials!.Showing;
            case "rewarded": g.Ads.ShowRewardedAd("Money"); return g.Ads.Rewarded!.Showing;
            default:
                g.Ads.Pacing = g.Ads.Pacing with { AppOpenOnFirstLaunch = true }; // the test game's store is a first launch
                g.Ads.ShowAppOpenAd(static () => { });
                return g.Ads.AppOpen!.Showing;
        }
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("app-open")]
    public void Game_time_stands_still_behind_a_full_screen_ad_and_runs_again_after_it(string kind)
    {
        using var g = new TestGame().Start();
        Assert.Equal(1, g.Engine.Time.Scale);
        var ad = Show(g, kind);
        Assert.NotNull(ad);

        double before = g.Engine.Time.Time;
        g.Frames(20); // a third of a second on the wall clock, the ad still up
        Assert.False(ad!.IsClosed);
        Assert.True(g.Engine.Time.Time - before < 0.001, $"{g.Engine.Time.Time - before} game seconds passed behind the ad");

        for (int i = 0; i < 120 && !ad.IsClosed; i++) g.Frames(1);
        Assert.True(ad.IsClosed);
        Assert.Equal(1, g.Engine.Time.Scale);
        before = g.Engine.Time.Time;
        g.Frames(30);
        Assert.Equal(0.5, g.Engine.Time.Time - before, 3);
    }

    [Fact]
    public void A_multiplayer_race_runs_on_behind_an_ad_as_it_does_behind_the_pause()
    {
        using var g = new TestGame().Start();
        g.Game.GameType = GameType.MultiPlayer;
        g.Ads.ShowInterstitialAd();
        Assert.NotNull(g.Ads.Interstitials!.Showing);
        double before = g.Engine.Time.Time;
        g.Frames(12);
        Assert.Equal(1, g.Engine.Time.Scale);
        Assert.Equal(0.2, g.Engine.Time.Time - before, 3);
    }

    [Fact]
    public void A_game_paused_before_the_ad_stays_paused_after_it()
    {
        using var g = new TestGame().Start();
        g.Game.Pause(); // the pause interstitial comes up (every switch is on)
        var ad = g.Ads.Interstitials!.Showing;
        Assert.NotNull(ad);
        ad!.Close();
        g.Frames(2);
        Assert.Equal(GlobalGameManager.PausedScale, g.Engine.Time.Scale);
        g.Game.Resume();
        Assert.Equal(1, g.Engine.Time.Scale);
    }

    [Fact]
    public void A_time_scale_set_behind_the_ad_is_the_one_given_back()
    {
        using var g = new TestGame().Start();
        g.Ads.Pacing = g.Ads.Pacing with { ResultsCardSeconds = 0 }; // the outcome's ad at once, before the near stop of time
        g.Detector.Complete();
        g.RunGame(1.9);
        for (int i = 0; i < 30 && g.Ads.Interstitials!.Showing == null; i++) g.Frames(1); // the outcome's interstitial, then the near stop of time
        var ad = g.Ads.Interstitials!.Showing;
        Assert.NotNull(ad);
        ad!.Close();
        g.Frames(2);
        Assert.Equal(GlobalGameManager.OutcomeScale, g.Engine.Time.Scale);
    }

    [Fact]
    public void A_full_screen_ad_does_not_outlive_the_scene_that_asked_for_it()
    {
        using var g = new TestGame().Start();
        g.Game.Pause();
        var ad = g.Ads.Interstitials!.Showing!;
        g.Engine.LoadSceneNow(g.Engine.Scenes.Get("Level")); // the level loaded again, as a restart does
        g.Frames(1);
        Assert.True(ad.IsClosed);
        Assert.Null(g.Ads.Interstitials.Showing);
        Assert.False(g.Ads.AdPause!.IsHolding);
    }
}
