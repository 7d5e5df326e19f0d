/*
 * Runs the headless game against a local HTTP server and checks which ad switches and ids it ends
 * up with for good, malformed, refused and unreachable configurations. Play passes four local ids
 * on the command line, snapshots the ad service into a Seen on the first frame where its ids are
 * confirmed, then quits. The tests compare that snapshot and the lines logged by the run. Served
 * and local ids are spelled differently, so an id tells which source won. The reload test drives
 * its own game because it has to run on past the first confirmation.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;

namespace ApexDrive.EndToEnd.Tests.Ads;

public class AdConfigurationRunTests
{
    // The log leaves the colour markup out of its lines.
    const string Flags = "All Bools =            ";
    /// <summary>
    /// Compared character for character, so the spacing of the logged line matters. The first
    /// value, directly after the prefix, carries no name; it follows LoadLevelAd.
    /// </summary>
    const string AllTrue = Flags + "TruePausead==Truecompletead==Truefailad==Trueplaybtnad==TrueShowLoadingBanner==True";
    const string AllFalse = Flags + "FalsePausead==Falsecompletead==Falsefailad==Falseplaybtnad==FalseShowLoadingBanner==False";

    /// <summary>
    /// Record equality lets one assertion compare the whole outcome. Neighbouring members share a
    /// type, so two swapped arguments still compile.
    /// </summary>
    sealed record Seen(bool TopBanner, bool LoadingBanner, bool Kelvo, string App, string Banner, string Rewarded, string Interstitial, int Errors);

    static (GameRunResult Run, Seen Seen) Play(string url, params string[] more)
    {
        using var game = new HeadlessGame();
        Seen? seen = null;
        var args = new List<string> { "--scene", "HudTest", "--real-seconds", "30", "--ads-config", url,
            "--set", "ads-app-id=local-app", "--set", "ads-banner-id=local-banner", "--set", "ads-rewarded-id=local-rewarded", "--set", "ads-interstitial-id=local-interstitial" };
        args.AddRange(more);
        var run = game.Run(args, e => e.FrameEnded += () =>
        {
            // Headless frames outrun the wall clock: the run ends once the configuration is in, within a wall-clock limit
            // past the fetch's own 10 s timeout (600 game seconds can pass before a loaded machine answers).
            if (Ad_Plugins.Instance is { IdsConfirmed: true } a && seen == null)
            {
                // The null check above keeps the first snapshot if more frames end after Quit.
                // ErrorCount is read at this moment, so errors from later frames are not in it.
                seen = new(a.ShowTopBannerFlag, a.ShowLoadingBannerFlag, a.TopBannerKelvoFlag, a.Final_App_ID, a.Final_banner_ID, a.Final_Rewarded_ID, a.Final_Interstitial_ID, e.ErrorCount);
                e.Quit();
            }
        });
        // Null means the run ended before the ids were confirmed, for instance at the 30 s limit.
        Assert.True(seen != null, run.Error);
        return (run, seen!);
    }

    /// <summary>
    /// Cuts off whatever the logger puts before the prefix. No match gives null, and a second match
    /// makes SingleOrDefault throw, so a test using this also requires that the line was not logged
    /// twice.
    /// </summary>
    static string? FlagsLine(GameRunResult run) =>
        run.Error.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains(Flags)).Select(l => l[l.IndexOf(Flags, StringComparison.Ordinal)..]).SingleOrDefault();

    static bool LoggedError(GameRunResult run) => run.Error.Split('\n').Any(l => l.Contains("ERROR " + Ad_Plugins.FallbackLine, StringComparison.Ordinal));

    [Fact]
    public void A_served_document_sets_the_switches_and_ids_and_is_fetched_once()
    {
        using var server = new ConfigServer("""
            {"ServerBanner_ID":"srv-banner","ServerInterstitial_ID":"srv-inter","ServerApp_ID":"srv-app","ServerRewarded_ID":"srv-rew",
             "LoadLevelAd":true,"PauseAd":false,"CompleteAd":true,"FailAd":false,"PlaybtnAd":true,"ShowLoadingBanner":true,"ShowTopBanner":true,"TopBannerKelvo":true,
             "Final_KelvoID":"ignored","uselocal":true,"SomethingElse":42}
            """);
        var (run, seen) = Play(server.Url);
        // The values follow LoadLevelAd, PauseAd, CompleteAd, FailAd, PlaybtnAd and
        // ShowLoadingBanner. The first five alternate in the document, so reading a neighbour's
        // value would show.
        Assert.Equal(Flags + "TruePausead==Falsecompletead==Truefailad==Falseplaybtnad==TrueShowLoadingBanner==True", FlagsLine(run));
        Assert.Equal(new Seen(true, true, true, "srv-app", "srv-banner", "srv-rew", "srv-inter", 0), seen);
        Assert.Contains("HouseAds Interstitial ID =    srv-inter", run.Error);
        Assert.False(LoggedError(run));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_document_with_only_ShowTopBanner_leaves_every_other_switch_off_and_the_ids_empty()
    {
        using var server = new ConfigServer("""{"ShowTopBanner":true}""");
        var (run, seen) = Play(server.Url);
        Assert.Equal(AllFalse, FlagsLine(run));
        // ShowTopBanner has no place in the flags line, hence all false there and true here. An
        // accepted document replaces the local ids even where it names none: they come out empty,
        // not as local-app.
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
        // The 503 case carries a readable document with PauseAd false, so Pausead==True shows that
        // its body was not applied.
        Assert.Equal(AllTrue, FlagsLine(run));
        Assert.Equal(new Seen(true, true, true, "local-app", "local-banner", "local-rewarded", "local-interstitial", 0), seen);
    }

    /// <summary>Hostile documents and redirects, each ending in the fallback applied whole: no half-configured service.</summary>
    [Theory]
    [InlineData("""{"ServerBanner_ID":"\ud800","ShowTopBanner":true,"PauseAd":true}""", null, "lone surrogate")]
    [InlineData("""{"ServerApp_ID":"fine","ServerRewarded_ID":"x\udc00y"}""", null, "lone surrogate")]
    [InlineData("""{"\udbff":1,"ServerApp_ID":"fine"}""", null, "lone surrogate")]
    [InlineData("""{"ServerApp_ID":"a",""" + "\"deep\":[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]}", null, "not JSON")]
    [InlineData("", "ftp://127.0.0.1/ads.json", "Refused a redirect to \"ftp://127.0.0.1/ads.json\"")]
    [InlineData("", "gopher://127.0.0.1:70/1ads", "Refused a redirect to \"gopher://")]
    [InlineData("", "file:///etc/passwd", "Refused a redirect to \"file:///etc/passwd\"")]
    [InlineData("", "/ads.json", "More than 5 redirects")]
    public void A_hostile_document_or_redirect_falls_back_whole_to_the_local_ids(string body, string? location, string reason)
    {
        // With a location the server ignores the body and redirects each request; /ads.json leads
        // back to itself, so the client loops until its redirect limit.
        using var server = new ConfigServer(body, location: location);
        var (run, seen) = Play(server.Url);
        Assert.True(LoggedError(run));
        Assert.Contains(reason, run.Error);
        Assert.Equal(AllTrue, FlagsLine(run));
        // Some of these documents hold a well-formed ServerApp_ID, "fine"; finding local-app shows
        // that it was not kept.
        Assert.Equal(new Seen(true, true, true, "local-app", "local-banner", "local-rewarded", "local-interstitial", 0), seen);
    }

    [Fact]
    public void Ids_with_line_breaks_and_terminal_escapes_are_applied_and_logged_escaped_on_one_line()
    {
        using var server = new ConfigServer("""
            {"ServerInterstitial_ID":"inter\n2030-01-01T00:00:00.000Z ERROR forged","ServerBanner_ID":"\u001b[2J\u001b]0;owned\u0007banner",
             "ServerApp_ID":"app\r\u0000","ServerRewarded_ID":"rew\u2028next","PauseAd":true}
            """);
        var (run, seen) = Play(server.Url);
        Assert.Equal(new Seen(false, false, false, "app\r\0", "\u001b[2J\u001b]0;owned\u0007banner", "rew\u2028next", "inter\n2030-01-01T00:00:00.000Z ERROR forged", 0), seen);
        Assert.False(LoggedError(run));
        Assert.DoesNotContain('\u001b', run.Error);
        Assert.DoesNotContain('\u0007', run.Error);
        Assert.DoesNotContain('\0', run.Error);
        Assert.DoesNotContain('\u2028', run.Error);
        // An unescaped line break in the interstitial id would put its remainder on a line of its
        // own, looking like a log entry.
        Assert.DoesNotContain(run.Error.Split('\n'), l => l.StartsWith("2030-01-01", StringComparison.Ordinal));
        Assert.Contains("HouseAds Interstitial ID =    inter\\n2030-01-01T00:00:00.000Z ERROR forged", run.Error);
        Assert.Contains("HouseAds Banner ID =          \\u001b[2J\\u001b]0;owned\\u0007banner", run.Error);
        Assert.Contains("HouseAds App ID =             app\\r\\u0000", run.Error);
        Assert.Contains("HouseAds Rewarded Video ID =  rew\\u2028next", run.Error);
        Assert.Contains("HouseAds Interstitial ID =    inter\\n2030-01-01T00:00:00.000Z ERROR forged", run.Log);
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
        var run = game.Run(["--scene", "HudTest", "--real-seconds", "30", "--ads-config", server.Url], (Engine e) =>
            e.FrameEnded += () =>
            {
                if (e.Time.FrameCount % 60 == 0 && reloads < 4) { reloads++; e.LoadScene("HudTest"); }
                // Waits for both the fourth reload and the confirmed ids, since either can come
                // last.
                if (reloads == 4 && Ad_Plugins.Instance is { IdsConfirmed: true }) e.Quit();
            });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(4, reloads);
        Assert.Equal(1, server.Requests);
        Assert.Single(run.Error.Split('\n'), l => l.Contains(Flags));
    }
}
