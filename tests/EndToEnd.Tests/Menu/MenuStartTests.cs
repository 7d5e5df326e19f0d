/*
 * Plays the menu headless through MenuRun and checks what a player meets before the main panel:
 * the loading screen, the starting money, the name entry, the rating prompt and the app-open ad.
 * Callbacks run at the end of each frame and note in locals when a panel was first seen; the
 * assertions on those locals follow once Play returns. Two tests call Play twice on one MenuRun,
 * so the second start reads the preference store the first one left behind. Times are game seconds
 * except in the ad test, which reads the real clock.
 */
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Logging;
using static ApexDrive.EndToEnd.Tests.Menu.MenuRun;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>The menu's start: loading screen, first-run grant, rating prompt, name entry.</summary>
public class MenuStartTests
{
    /// <summary>
    /// A null Name leaves the store unwritten before the run, which is what makes this a first
    /// start. The start times begin at -1, outside the ranges asserted at the end, so a panel that
    /// never appears fails the test instead of passing unnoticed.
    /// </summary>
    [Fact]
    public void First_start_loads_for_4_s_then_shows_the_main_panel_with_car_0_and_grants_200000()
    {
        using var run = new MenuRun { Name = null };
        double loadingFrom = -1, mainFrom = -1;
        int[] cars = [];
        run.Play(4.5, e =>
        {
            if (loadingFrom < 0 && Shown(e, "LoadingScreen")) loadingFrom = e.Time.Time;
            if (mainFrom < 0 && Shown(e, "MainPanel")) { mainFrom = e.Time.Time; cars = CarsOnShow(e); }
            // Checked from the very frame the main panel appears, so the two panels may not
            // overlap even for one frame.
            if (mainFrom >= 0) Assert.False(Shown(e, "LoadingScreen"));
            // Only the last frames of the 4.5 s run are looked at, about half a second after the
            // main panel is due, when the grant and the name panel must be in place.
            if (e.Time.Time >= 4.45)
            {
                Assert.Equal(200000, Prefs(e).GetInt("Money"));
                Assert.Equal(1, Prefs(e).GetInt("OOnce"));
                Assert.Equal("200,000$", MenuOf(e)!.Money!.Text);
                Assert.True(Shown(e, "UserNamePanel"), "the first start asks for a name");
            }
        });
        Assert.InRange(loadingFrom, 0, 0.05);
        Assert.InRange(mainFrom, 3.99, 4.05);
        Assert.Equal([0], cars);
    }

    /// <summary>
    /// Both ways of submitting must end the same: the name goes in at 4.2 s, after the 4 s of
    /// loading, and is submitted at 4.3 s by button or by key.
    /// </summary>
    [Theory]
    [InlineData("press NameOkButton")]
    [InlineData("hold Enter 0.1")]
    public void Name_typed_on_the_first_start_is_stored_shown_and_not_asked_again(string submit)
    {
        using var run = new MenuRun { Name = null };
        run.Play(5, e =>
        {
            // Waits until 0.6 s after the submit, so the stored name and the label have had time
            // to settle.
            if (e.Time.Time < 4.9) return;
            Assert.Equal("Alex", Prefs(e).GetString("Name"));
            Assert.Equal(1, Prefs(e).GetInt("Gotit"));
            Assert.Equal("Alex", MenuOf(e)!.Showname!.Text);
            Assert.False(Shown(e, "UserNamePanel"));
        }, null, "at 4.2 type Alex", $"at 4.3 {submit}");
        // Starts as true, so the second run must reach a frame after 4.2 s without the panel to
        // pass. Name is still null there, so the name can only come from what the first run
        // stored.
        bool asked = true;
        run.Play(4.5, e => { if (e.Time.Time > 4.2) asked = Shown(e, "UserNamePanel"); });
        Assert.False(asked);
    }

    /// <summary>
    /// The rows with Level3 at 2 and with Rate at 1 each miss one condition by the smallest step,
    /// so a looser comparison in the menu would show up here.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, false)]
    [InlineData(2, 0, false)]
    public void Rating_prompt_shows_only_when_Level3_holds_3_and_Rate_is_not_1(int level3, int rate, bool prompt)
    {
        using var run = new MenuRun();
        run.Ints["Level3"] = level3;
        run.Ints["Rate"] = rate;
        bool sawPrompt = false, sawLoading = false, sawMain = false;
        run.Play(5, e =>
        {
            // The flags latch: one frame with the panel is enough to set them for the whole run.
            sawPrompt |= Shown(e, "RateUSPanel");
            sawLoading |= Shown(e, "LoadingScreen");
            sawMain |= Shown(e, "MainPanel");
        });
        Assert.Equal(prompt, sawPrompt);
        // Nobody answers the prompt in this run, so it must hold back both the loading screen and
        // the main panel for the full 5 s.
        Assert.Equal(!prompt, sawLoading);
        Assert.Equal(!prompt, sawMain);
    }

    [Theory]
    [InlineData("RateYesButton", 1, true)]
    [InlineData("RateNoButton", 0, false)]
    public void Answering_the_rating_prompt_starts_the_loading(string answer, int rateStored, bool storeOpened)
    {
        using var run = new MenuRun();
        run.Ints["Level3"] = 3;
        run.Args.AddRange(["--set", "store-page-url=https://store.example/apexdrive"]);
        var opened = new List<string>();
        double mainFrom = -1;
        run.Play(7, e => { if (mainFrom < 0 && Shown(e, "MainPanel")) mainFrom = e.Time.Time; },
            e => e.Services.Add(FakeBrowser(e, opened)), $"at 2 press {answer}");
        // Loading starts with the answer, not with the game: pressed at 2 s plus 4 s of loading
        // gives 6 s.
        Assert.InRange(mainFrom, 5.99, 6.05);
        Assert.Equal(storeOpened ? ["https://store.example/apexdrive"] : [], opened);

        bool promptAgain = false;
        // The second run writes Level3 again but leaves Rate alone, so the answer stored by the
        // first run decides: 1 after Yes keeps the prompt away, 0 after No brings it back.
        run.Play(1, e => { promptAgain |= Shown(e, "RateUSPanel"); if (e.Time.Time > 0.9) Assert.Equal(rateStored, Prefs(e).GetInt("Rate")); });
        Assert.Equal(rateStored != 1, promptAgain);
    }

    [Fact]
    public void Rate_button_of_the_main_panel_opens_the_store_page_without_storing_Rate()
    {
        using var run = new MenuRun();
        run.Args.AddRange(["--set", "store-page-url=https://store.example/apexdrive"]);
        // Filled by the fake launcher, which records the address and returns null instead of
        // starting a browser.
        var opened = new List<string>();
        int rate = -1;
        // Keeps the value of the last finished frame, which comes after the press at 4.5 s; the
        // initial -1 would remain only if no frame ran.
        run.Play(5, e => rate = Prefs(e).GetInt("Rate"), e => e.Services.Add(FakeBrowser(e, opened)), "at 4.5 press RateButton");
        Assert.Equal(["https://store.example/apexdrive"], opened);
        Assert.Equal(0, rate);
    }

    [Fact]
    public void App_open_ad_is_considered_once_per_process_and_the_main_panel_follows_it()
    {
        using var run = new MenuRun { WithAds = true };
        run.Ints["Launched"] = 1; // a player who has launched the game before: the very first launch shows no app-open ad
        bool adLoaded = false;
        var mainFrom = new List<double>();
        double secondVisitFrom = -1;
        bool wasShown = false;
        run.Play(15, e =>
        {
            // Wall-clock seconds: game time stands still while the app-open ad is up.
            double t = e.Time.RealTime;
            // Samples the ad in the last 50 ms before the 4 s of loading end, which is when it has
            // to be ready to show.
            if (t > 3.95 && t < 4.0) adLoaded = ApexDrive.Game.Ads.Ad_Plugins.Instance is { IsAlive: true } a && a.IsAppOpenAdLoaded;
            bool shown = Shown(e, "MainPanel");
            // Adds an entry only when the panel goes from hidden to shown. The second visit is
            // measured from its own start, so a panel seen at 12 s after a return at 8 s counts as
            // 4.
            if (shown && !wasShown) mainFrom.Add(t - (secondVisitFrom < 0 ? 0 : secondVisitFrom));
            wasShown = shown;
            // The About button leads to scene 1, and the test goes straight back to the menu.
            // Setting secondVisitFrom in the same step keeps the reload from happening twice.
            if (e.ActiveSceneIndex == 1 && secondVisitFrom < 0) { secondVisitFrom = t; e.LoadScene(0); }
        }, null, "at 7 press AboutButton");
        Assert.Equal(2, mainFrom.Count);
        Assert.True(adLoaded, "the app-open ad has loaded by the end of the loading screen");
        // The house app-open ad stays up one second (headless-ad-seconds) after the 4 s of loading.
        Assert.InRange(mainFrom[0], 5.0, 5.05);
        // The second visit takes the 4 s of loading alone; an ad shown again would push it to
        // about 5 s.
        Assert.InRange(mainFrom[1], 3.99, 4.05);
    }

    /// <summary>A browser launcher that records the addresses it would open.</summary>
    static BrowserLauncher FakeBrowser(Engine e, List<string> opened) =>
        new((Log)e.Log, info => { opened.Add(info.ArgumentList[0]); return null; });
}
