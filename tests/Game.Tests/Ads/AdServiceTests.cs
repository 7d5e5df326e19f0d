/*
 * Exercises the ad service through a test game and checks what it pays, loads, shows and logs.
 * Most tests build a TestGame, start it without a level, call the service through g.Ads and then
 * run frames before they look at the outcome. Two tests create a service of their own, to see it
 * before its configuration arrives or beside an existing one, and another adds it as a bare
 * component. The document tests need no game and call Data.TryParse directly.
 */
using ApexDrive.AdsSdk;
using ApexDrive.Game.Ads;
using ApexDrive.Game.Tests.GameState;

namespace ApexDrive.Game.Tests.Ads;

/// <summary>
/// Ad_Plugins.Instance is static state, and xUnit does not run the classes of one collection in
/// parallel with each other.
/// </summary>
[Collection(SingletonTests.Name)]
public class AdServiceTests
{
    /// <summary>
    /// Runs single frames until the rewarded view is gone, for at most 120 frames. It asserts
    /// nothing itself, so a video that is still up then shows only through the caller's checks.
    /// </summary>
    static void WatchToEnd(TestGame g)
    {
        for (int i = 0; i < 120 && g.Ads.Rewarded!.Showing != null; i++) g.Frames(1);
    }

    /// <summary>
    /// The key is compared with its case: "money" earns 0 although the video is watched to the end
    /// and the next one loads all the same.
    /// </summary>
    [Theory]
    [InlineData("Money", 20000)]
    [InlineData("money", 0)]
    [InlineData("Coins", 0)]
    public void A_rewarded_video_watched_to_the_end_pays_20000_once_only_for_Money_and_loads_the_next(string key, int paid)
    {
        using var g = new TestGame();
        // The balance is stored before Start, so the final 20100 for "Money" shows that the reward
        // is added to what was there and does not replace it.
        g.Prefs.SetInt("Money", 100);
        g.Start(loadLevel: false);
        Assert.True(g.Ads.Rewarded!.CanShow);
        // Counted after Start, so that the loads of the launch itself stay out of the comparison.
        int loads = g.Ads.Rewarded.LoadRequests;

        g.Ads.ShowRewardedAd(key);
        WatchToEnd(g);
        g.Frames(2);

        Assert.Equal(100 + paid, g.Money);
        Assert.Equal(loads + 1, g.Ads.Rewarded.LoadRequests);
        Assert.True(g.Ads.Rewarded.CanShow);
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing_and_loads_nothing()
    {
        using var g = new TestGame();
        g.Start(loadLevel: false);
        int loads = g.Ads.Rewarded!.LoadRequests;
        g.Ads.ShowRewardedAd("Money");
        // Closed before a single frame has run, so the video cannot count as watched.
        g.Ads.Rewarded.Showing!.Close();
        // Sixty frames give a late payment or a late load the chance to appear and fail the test.
        g.Frames(60);
        Assert.Equal(0, g.Money);
        Assert.Equal(loads, g.Ads.Rewarded.LoadRequests);
    }

    [Fact]
    public void With_no_video_ready_the_rewarded_call_shows_nothing_and_starts_a_load()
    {
        using var g = new TestGame();
        g.Start(loadLevel: false);
        g.Ads.Rewarded!.Load("");
        g.Frames(2);
        // Read after the forced load above, so that the one extra request can only come from the
        // show call.
        int loads = g.Ads.Rewarded.LoadRequests;

        g.Ads.ShowRewardedAd("Money");
        Assert.Null(g.Ads.Rewarded.Showing);
        Assert.Equal(loads + 1, g.Ads.Rewarded.LoadRequests);
        Assert.Equal(0, g.Money);
    }

    [Fact]
    public void Banners_follow_their_switches_replace_rather_than_stack_and_stand_side_by_side()
    {
        using var g = new TestGame();
        g.Start(loadLevel: false);
        var ads = g.Ads;
        // Only the top switch is on. The loading slot must be empty after the pair of calls below,
        // and destroying a loading banner under a switch that is off must do no harm.
        ads.Apply(new Data { ShowTopBanner = true, ServerBanner_ID = "b" });

        ads.Show_Loading_BannerAd();
        ads.Destroy_Loading_BannerAd();
        Assert.False(ads.Banners!.Has(BannerSlot.Loading));

        ads.Show_SMART_BannerAd();
        ads.Show_SMART_BannerAd();
        g.Frames(1);
        // Counted over the whole engine after a frame, so a replaced view that stayed behind would
        // be found as a second one.
        Assert.Single(g.Engine.FindAll<BannerAdView>());

        // The top banner is not asked for again after this second Apply, so the check below also
        // shows that a new configuration leaves a standing banner in place.
        ads.Apply(new Data { ShowTopBanner = true, ShowLoadingBanner = true, ServerBanner_ID = "b" });
        ads.Show_Loading_BannerAd();
        g.Frames(1);
        Assert.True(ads.Banners.Has(BannerSlot.Top) && ads.Banners.Has(BannerSlot.Loading));
        Assert.All(g.Engine.FindAll<BannerAdView>(), v => Assert.True(v.IsLoaded));
    }

    [Fact]
    public void Before_the_configuration_arrives_every_switch_is_off_and_the_ids_are_empty()
    {
        using var g = new TestGame();
        // Created directly and given one frame, which is too short for the configuration to be
        // applied. The local id "b" must not show up as the final id yet.
        var ads = Ad_Plugins.Create(g.Engine, new AdServiceSettings { BannerId = "b" });
        g.Frames(1);
        Assert.False(ads.ConfigurationApplied);
        ads.Show_SMART_BannerAd();
        ads.Show_Loading_BannerAd();
        Assert.False(ads.Banners!.Has(BannerSlot.Top) || ads.Banners.Has(BannerSlot.Loading));
        Assert.False(ads.LoadLevelAd || ads.PauseAd || ads.CompleteAd || ads.FailAd || ads.PlaybtnAd);
        Assert.Equal("", ads.Final_banner_ID);
    }

    [Fact]
    public void A_second_ad_service_destroys_itself_and_does_not_fetch_again()
    {
        using var g = new TestGame();
        g.Start(loadLevel: false);
        var first = g.Ads;
        var copy = Ad_Plugins.Create(g.Engine, new AdServiceSettings());
        // The run leaves the copy time for a fetch. A second fetch would log the flags line again,
        // and Assert.Single would fail.
        g.RunGame(3);
        Assert.False(copy.IsAlive);
        Assert.Same(first, Ad_Plugins.Instance);
        Assert.Single(g.Log.Messages, m => m.StartsWith(Ad_Plugins.FlagsLine, StringComparison.Ordinal));
    }

    /// <summary>
    /// Keys in another case, nested keys and unknown names are ignored; a string or number where a
    /// bool belongs, or a number for an id, leaves the default while the document still parses; of
    /// two equal keys the last one wins.
    /// </summary>
    [Theory]
    [InlineData("""{"ShowTopBanner":true}""", "TopBanner")]
    [InlineData("""{"ServerBanner_ID":"B","ServerInterstitial_ID":"I","ServerApp_ID":"A","ServerRewarded_ID":"R","PauseAd":true,"FailAd":true}""", "Ids,Pause,Fail")]
    [InlineData("""{"pausead":true,"PAUSEAD":true,"serverbanner_id":"x","Extra":{"PauseAd":true},"Final_KelvoID":"K","uselocal":true}""", "")]
    [InlineData("""{"PauseAd":"true","CompleteAd":1,"ServerBanner_ID":5}""", "")]
    [InlineData("""{"PauseAd":false,"PauseAd":true}""", "Pause")]
    public void Documents_map_by_exact_key_and_type(string json, string expect)
    {
        Assert.True(Data.TryParse(json, out var d, out _));
        var want = expect.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(want.Contains("TopBanner"), d.ShowTopBanner);
        Assert.Equal(want.Contains("Pause"), d.PauseAd);
        Assert.Equal(want.Contains("Fail"), d.FailAd);
        // These flags stay false in each row, also where CompleteAd is given as the number 1.
        Assert.False(d.LoadLevelAd || d.CompleteAd || d.PlaybtnAd || d.ShowLoadingBanner || d.TopBannerKelvo);
        Assert.Equal(want.Contains("Ids") ? ("B", "I", "A", "R") : ("", "", "", ""), (d.ServerBanner_ID, d.ServerInterstitial_ID, d.ServerApp_ID, d.ServerRewarded_ID));
    }

    /// <summary>
    /// Valid JSON of another kind is refused just like HTML, an empty body or an object that is cut
    /// off, and the caller gets a text that says why.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("<html>busy</html>")]
    [InlineData("")]
    [InlineData("{\"PauseAd\":true")]
    public void A_body_that_is_not_a_json_object_is_refused(string body)
    {
        Assert.False(Data.TryParse(body, out _, out var problem));
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void A_service_placed_without_its_controllers_gets_them_and_falls_back_to_its_ids()
    {
        using var g = new TestGame();
        // Added by hand with nothing but an interstitial id. With no address to fetch from, that
        // id must end up as the final one and the interstitial must become ready to show.
        var ads = g.Engine.CreateObject("Ads").AddComponent(new Ad_Plugins { In_ID = "local-i" });
        g.RunGame(3);
        Assert.True(ads.IdsConfirmed);
        Assert.Equal("local-i", ads.Final_Interstitial_ID);
        Assert.True(ads.Interstitials!.CanShow);
        Assert.Contains(g.Log.Messages, m => m.StartsWith("ad configuration: no address is set", StringComparison.Ordinal));
    }
}
