using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Ads;

public class AdConfigurationRunTests
{
    const string Flags = "<color=#00FF00>All Bools =            </color>";
    const string AllTrue = Flags + "TruePausead==Truecompletead==Truefailad==Trueplaybtnad==TrueShowLoadingBanner==True";
    const string AllFalse = Flags + "FalsePausead==Falsecompletead==Falsefailad==Falseplaybtnad==FalseShowLoadingBanner==False";

    sealed record Seen(bool TopBanner, bool LoadingBanner, bool Kelvo, string App, string Banner, string Rewarded, string Interstitial, int Errors);

    static (GameRunResult Run, Seen Seen) Play(string url, params string[] more)
    {
        using var game = new HeadlessGame();
        Seen? seen = null;
        var args = new List<string> { "--scene", "HudTest", "--game-seconds", "600", "--ads-config", url,
            "--set", "ads-app-id=local-app", "--set", "ads-banner-id=local-banner", "--set", "ads-rewarded-id=local-rewarded", "--set", "ads-interstitial-id=local-interstitial" };
        args.AddRange(more);
        var run = game.Run(args, e => e.FrameEnded += () =>
        {
            // Headless frames outrun the wall clock: the run ends once the configuration is in, not after a fixed time.
            if (Ad_Plugins.Instance is { IdsConfirmed: true } a && seen == null)
            {
                seen = new(a.ShowTopBannerFlag, a.ShowLoadingBannerFlag, a.TopBannerKelvoFlag, a.Final_App_ID, a.Final_banner_ID, a.Final_Rewarded_ID, a.Final_Interstitial_ID, e.ErrorCount);
                e.Quit();
            }
        });
        Assert.True(seen != null, run.Error);
        return (run, seen!);
    }

    static string? FlagsLine(GameRunResult run) =>
        run.Error.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains(Flags)).Select(l => l[l.IndexOf(Flags, StringComparison.Ordinal)..]).SingleOrDefault();

    static bool LoggedError(GameRunResult run) => run.Error.Split('\n').Any(l => l.TrimEnd('\r').EndsWith("ERROR Error", StringComparison.Ordinal));

    [Fact]
    public void A_served_document_sets_the_switches_and_ids_and_is_fetched_once()
    {
        using var server = new ConfigServer("""
            {"ServerBanner_ID":"srv-banner","ServerInterstitial_ID":"srv-inter","ServerApp_ID":"srv-app","ServerRewarded_ID":"srv-rew",
             "LoadLevelAd":true,"PauseAd":false,"CompleteAd":true,"FailAd":false,"PlaybtnAd":true,"ShowLoadingBanner":true,"ShowTopBanner":true,"TopBannerKelvo":true,
             "Final_KelvoID":"ignored","uselocal":true,"SomethingElse":42}
            """);
        var (run, seen) = Play(server.Url);
        Assert.Equal(Flags + "TruePausead==Falsecompletead==Truefailad==Falseplaybtnad==TrueShowLoadingBanner==True", FlagsLine(run));
        Assert.Equal(new Seen(true, true, true, "srv-app", "srv-banner", "srv-rew", "srv-inter", 0), seen);
        Assert.Contains("</color>srv-inter", run.Error);
        Assert.False(LoggedError(run));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_document_with_only_ShowTopBanner_leaves_every_other_switch_off_and_the_ids_empty()
    {
        using var server = new ConfigServer("""{"ShowTopBanner":true}""");
        var (run, seen) = Play(server.Url);
        Assert.Equal(AllFalse, FlagsLine(run));
        Assert.Equal(new Seen(true, false, false, "", "", "", "", 0), seen);
    }

    [Theory]
    [InlineData("[1,2,3]", 200)]
    [InlineData("this is not json", 200)]
    [InlineData("""{"PauseAd":false}""", 503)]
    public void A_body_that_is_not_an_object_or_an_error_status_falls_back_to_the_local_ids_with_every_switch_on(string body, int status)
    {
        using var server = new ConfigServer(body, status);
        var (run, seen) = Play(server.Url);
        Assert.True(LoggedError(run));
        Assert.Equal(AllTrue, FlagsLine(run));
        Assert.Equal(new Seen(true, true, true, "local-app", "local-banner", "local-rewarded", "local-interstitial", 0), seen);
    }

    [Fact]
    public void An_unreachable_address_falls_back_to_the_local_ids_with_every_switch_on()
    {
        var (run, seen) = Play(ConfigServer.DeadUrl());
        Assert.True(LoggedError(run));
        Assert.Equal(AllTrue, FlagsLine(run));
        Assert.Equal(new Seen(true, true, true, "local-app", "local-banner", "local-rewarded", "local-interstitial", 0), seen);
    }

    [Fact]
    public void Loading_scenes_again_does_not_fetch_the_configuration_again()
    {
        using var server = new ConfigServer("""{"PauseAd":true}""");
        using var game = new HeadlessGame();
        int reloads = 0;
        var run = game.Run(["--scene", "HudTest", "--game-seconds", "600", "--ads-config", server.Url], (Engine e) =>
            e.FrameEnded += () =>
            {
                if (e.Time.FrameCount % 60 == 0 && reloads < 4) { reloads++; e.LoadScene("HudTest"); }
                if (reloads == 4 && Ad_Plugins.Instance is { IdsConfirmed: true }) e.Quit();
            });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(4, reloads);
        Assert.Equal(1, server.Requests);
        Assert.Single(run.Error.Split('\n'), l => l.Contains(Flags));
    }
}
