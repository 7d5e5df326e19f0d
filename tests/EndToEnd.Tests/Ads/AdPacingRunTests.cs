using ApexDrive.AdsSdk;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Ads;

/// <summary>
/// A first evening played through the buttons with every ad moment switched on by a served document: launch, a
/// mission, its results, the next mission, a pause, home and the garage. The pacing rule keeps the full-screen ads
/// to a few, and none covers the results before they have been read.
/// </summary>
public class AdPacingRunTests
{
    const string EveryMoment = """
        {"ServerBanner_ID":"srv-banner","ServerInterstitial_ID":"srv-inter","ServerApp_ID":"srv-app","ServerRewarded_ID":"srv-rew",
         "LoadLevelAd":true,"PauseAd":true,"CompleteAd":true,"FailAd":true,"PlaybtnAd":true,"ShowLoadingBanner":true,"ShowTopBanner":true%PACING%}
        """;

    sealed class Loop
    {
        public readonly HashSet<FullScreenAdView> Ads = new();
        public int Step;
        public double CardAt = -1, SceneAt = -1;
        public string NextPress = "";
        public bool AdOverFreshCard;
        public readonly List<string> Reached = new();
    }

    static readonly string[] Presses = ["PlayButton", "NextButton", "CareerButton", "ForestButton", "ForestTopSpeedButton"];

    /// <summary>Plays the loop; the ads seen, each kind by name.</summary>
    static Loop Play(string pacing)
    {
        using var server = new ConfigServer(EveryMoment.Replace("%PACING%", pacing, StringComparison.Ordinal));
        using var game = new HeadlessGame();
        // An ad at every moment asks again before the next interstitial has loaded; the controller says so.
        if (pacing.Length > 0) game.ExpectError(static m => m == "interstitial ad is not ready yet");
        // A store of a player who has typed a name (so the name box does not sit over the menu), launched for the first time.
        Directory.CreateDirectory(Path.Combine(game.Root, "data"));
        File.WriteAllText(Path.Combine(game.Root, "data", "prefs.json"), """{"version":1,"ints":{},"strings":{"Name":"Driver"}}""");
        var loop = new Loop();
        var run = game.Run(["--scene", "0", "--autodrive", "--real-seconds", "400", "--ads-config", server.Url], e => e.FrameEnded += () => Frame(e, loop));
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.True(loop.Step == 10, $"the loop stopped at step {loop.Step} ({string.Join(", ", loop.Reached)})\n{run.Log[^Math.Min(run.Log.Length, 4000)..]}");
        Assert.Equal(1, server.Requests);
        return loop;
    }

    static void Frame(Engine e, Loop loop)
    {
        double real = e.Time.RealTime;
        foreach (var v in e.FindAll<FullScreenAdView>())
            if (!v.IsClosed && loop.Ads.Add(v)) loop.Reached.Add(FormattableString.Invariant($"{v.Object.Name} at {real:0.0} s"));
        var panels = Canvas_Panels.instance;
        bool card = panels?.GameStateScreen is { ActiveInHierarchy: true } && panels.GameStateTxt?.Text == GlobalGameManager.CompletedTitle;
        if (card && loop.CardAt >= 0 && real - loop.CardAt < 1.99 && AnyAdUp(e)) loop.AdOverFreshCard = true;
        if (AnyAdUp(e)) return; // a player waits for an ad to close
        switch (loop.Step)
        {
            // Headless frames outrun the wall clock that the fetch takes: the first press waits for the configuration
            // and the first interstitial, as a player's four seconds of loading do.
            case 0 when e.FindObject("MainPanel") != null && Ad_Plugins.Instance is { IdsConfirmed: true, Interstitials.CanShow: true }:
            case >= 1 and <= 4:
                if (e.Ui.PressLikePointer(Presses[loop.Step], out _)) Advance(loop, Presses[loop.Step]);
                break;
            case 5 when card:
                loop.CardAt = real;
                Advance(loop, "results");
                break;
            case 6 when real - loop.CardAt >= 1:
                // Read for a second, then on to the next mission: the press must land on Next, not on an ad.
                if (!e.Ui.PressLikePointer("Next", out var problem)) loop.NextPress = problem;
                Advance(loop, "next");
                break;
            case 7 when e.ActiveSceneIndex == 10 && loop.SceneAt < 0:
                loop.SceneAt = e.Time.Time;
                break;
            case 7 when loop.SceneAt >= 0 && e.Time.Time - loop.SceneAt > 25:
                if (e.Ui.PressLikePointer("Pause", out _)) Advance(loop, "pause");
                break;
            case 8:
                if (e.Ui.PressLikePointer("Home", out _)) Advance(loop, "home");
                break;
            case 9 when e.ActiveSceneIndex == 0 && e.FindObject("MainPanel") != null:
                if (e.Ui.PressLikePointer("PlayButton", out _)) Advance(loop, "garage");
                break;
            case 10 when e.FindObject("CarSelection") != null && real > loop.CardAt + 1:
                e.Quit();
                break;
        }
    }

    static void Advance(Loop loop, string what)
    {
        loop.Step++;
        loop.Reached.Add(what);
    }

    static bool AnyAdUp(Engine e)
    {
        foreach (var v in e.FindAll<FullScreenAdView>()) if (!v.IsClosed) return true;
        return false;
    }

    [Fact]
    public void Launch_mission_results_next_mission_and_garage_show_at_most_two_full_screen_ads_and_none_over_fresh_results()
    {
        var loop = Play("");
        Assert.InRange(loop.Ads.Count, 1, 2);
        Assert.False(loop.AdOverFreshCard, "a full-screen ad came up over results on screen less than 2 s");
        Assert.Equal("", loop.NextPress);
    }

    [Fact]
    public void A_gap_of_0_s_and_results_seconds_of_0_bring_back_an_ad_at_every_moment()
    {
        var loop = Play(""","MinSecondsBetweenAds":0,"ResultsCardSeconds":0""");
        // Play, level loading, the results (at once, over the card), pause and Play again; the loading of the next
        // mission has no ad of its own.
        Assert.True(loop.Ads.Count >= 5, string.Join(", ", loop.Reached));
    }
}
