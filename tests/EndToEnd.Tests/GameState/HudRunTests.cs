/*
 * Pauses and resumes the HudTest scene and watches the panels, the ads and the time scale. A
 * script presses the buttons at set game times, while a FrameEnded hook samples the live game into
 * captured flags that are asserted after the run. Paused time runs at 0.001, so the 0.02 game
 * seconds between Pause and Resume in the first test last about 20 real seconds.
 */
using ApexDrive.AdsSdk;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;

namespace ApexDrive.EndToEnd.Tests.GameState;

public class HudRunTests
{
    [Fact]
    public void Pause_shows_the_paused_panel_with_its_ads_and_resume_returns_to_driving()
    {
        using var game = new HeadlessGame();
        // The ad configuration is in by about 1.3 s (no address: every switch on), the interstitial loaded by about 2.3 s; pausing slows time to 0.001.
        var script = game.Script("at 3 press Pause", "at 3.02 press Resume");
        bool sawPaused = false, sawInterstitial = false, sawLoadingBanner = false, resumed = false;
        var run = game.Run(["--scene", "HudTest", "--script", script, "--game-seconds", "3.5"], e => e.FrameEnded += () =>
        {
            var panels = Canvas_Panels.instance;
            var ads = Ad_Plugins.Instance;
            if (panels == null || ads == null) return;
            if (panels.GameStateScreen!.ActiveSelf && panels.GameStateTxt!.Text == "Game Paused" && e.Time.Scale == 0.001)
            {
                sawPaused = true;
                // Gathered with |= because an ad may appear some frames after the panel, and one
                // sighting is enough.
                sawInterstitial |= ads.Interstitials!.Showing != null;
                sawLoadingBanner |= ads.Banners!.Get(BannerSlot.Loading)?.IsLoaded == true;
            }
            // Rewritten on later frames without the panel, so the last such frame decides whether
            // driving really came back.
            if (sawPaused && !panels.GameStateScreen.ActiveSelf)
                resumed = e.Time.Scale == 1 && panels.ControlsScreen!.ActiveSelf && !ads.Banners!.Has(BannerSlot.Loading);
        });
        Assert.Equal(0, run.ExitCode);
        Assert.True(sawPaused && sawInterstitial && sawLoadingBanner, run.Error);
        Assert.True(resumed);
    }

    [Fact]
    public void Resume_under_the_pause_interstitial_cannot_be_pressed_and_can_once_the_ad_has_closed()
    {
        using var game = new HeadlessGame();
        // Paused, game time runs at 0.001: 0.0005 game seconds is half a real second, the ad is up for one.
        var script = game.Script("at 3 press Pause", "at 3.0005 press Resume", "at 3.002 press Resume");
        bool pausedUnderAd = false, resumedAfter = false;
        var run = game.Run(["--scene", "HudTest", "--script", script, "--game-seconds", "3.01"], e => e.FrameEnded += () =>
        {
            var panels = Canvas_Panels.instance;
            if (panels == null) return;
            double t = e.Time.Time;
            // Just after the first Resume press at 3.0005: the ad is still up, so the panel must
            // be too.
            if (t > 3.0005 && t < 3.0007) pausedUnderAd = panels.GameStateScreen!.ActiveSelf && Ad_Plugins.Instance!.Interstitials!.Showing != null;
            // Well after the second press at 3.002; the one-second ad is gone by about 3.001.
            if (t > 3.005) resumedAfter = !panels.GameStateScreen!.ActiveSelf && e.Time.Scale == 1;
        });

        Assert.Equal(0, run.ExitCode);
        Assert.True(pausedUnderAd, "the press on Resume under the interstitial went through");
        Assert.True(resumedAfter);
        Assert.Contains("script line 2: cannot press \"Resume\"", run.Log);
        Assert.Contains("\"Resume\" is covered by", run.Log);
        Assert.DoesNotContain("script line 3: cannot press", run.Log);
    }
}
