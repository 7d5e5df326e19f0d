/*
 * Checks that advertising banners do not cover what the player has to see, by comparing screen
 * rectangles in a running headless race. One test walks the game through the race HUD, the pause
 * panel, the settings card, the results panel and the loading screen, one stage after another from
 * a per-frame callback. At each stop it lays the UI out at each of the window sizes and compares
 * what is drawn with a banner's slot. The static helpers need a layout to have been run for the
 * size in question, since they read the rectangles it left behind.
 */
using System.Numerics;
using ApexDrive.AdsSdk;
using ApexDrive.EndToEnd.Tests.Career;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.EndToEnd.Tests.GameState;

/// <summary>The race HUD, the state panel and the loading screen are laid out around the banner slots at every window size.</summary>
public class BannerLayoutTests
{
    internal static readonly Vector2[] Sizes = [new(1280, 720), new(1920, 1080), new(800, 600), new(1024, 768)];

    /// <summary>
    /// Rectangles that touch or overlap by up to half a pixel do not count, which absorbs rounding.
    /// With a from 0 to 100, a b that starts at 99.6 is clear and one that starts at 99 overlaps.
    /// </summary>
    internal static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>What a player sees of a canvas: drawn boxes and texts, not the full-screen backdrops and groups.</summary>
    internal static IEnumerable<(string Name, ScreenRect Rect)> Drawn(Engine engine, string canvas, Vector2 screen) =>
        DrawnObjects(engine, canvas, screen).Select(d => (d.Object.Name, d.Rect));

    /// <summary>The same, with the objects drawn.</summary>
    internal static IEnumerable<(SceneObject Object, ScreenRect Rect)> DrawnObjects(Engine engine, string canvas, Vector2 screen)
    {
        foreach (var rect in engine.Ui.DrawList)
        {
            var o = rect.Object;
            // Inactive objects and those of other canvases are passed over. The canvas is matched
            // by its object's name.
            if (!o.ActiveInHierarchy || o.GetComponentInParent<UiCanvas>()?.Object.Name != canvas) continue;
            // An image counts if its fill or its outline can be seen, so a clear box with a
            // visible border is kept. A text counts unless it is empty.
            bool drawn = o.GetComponent<UiImage>() is { } img && (img.Color.A > 0.01f || img.Outline.A > 0.01f)
                || o.GetComponent<UiText>() is { Text.Length: > 0 };
            var r = rect.Screen;
            // A box that fills the screen to within a pixel each way is a backdrop, at 1280x720
            // from 1279x719 up. It would lie under a banner at any layout and so would always be
            // reported.
            bool backdrop = r.Width >= screen.X - 1 && r.Height >= screen.Y - 1;
            if (drawn && !backdrop) yield return (o, r);
        }
    }

    /// <summary>
    /// The slot must already hold a shown banner. With none there the chain of dereferences throws.
    /// </summary>
    internal static ScreenRect Slot(Ad_Plugins ads, BannerSlot slot) =>
        ads.Banners!.Get(slot)!.Content!.GetComponent<UiRect>()!.Screen;

    [Fact]
    public void Neither_banner_covers_the_race_hud_the_state_panel_or_the_loading_screen_at_any_window_size()
    {
        using var game = new HeadlessGame();
        var race = new RaceLevel();
        // Overlaps are gathered and asserted after the run, so one failure lists each size and
        // object at fault.
        var faults = new List<string>();
        int checkedSizes = 0, stage = 0, frames = 0;
        void Check(Engine e, string[] canvases, BannerSlot slot, string what)
        {
            var ads = Ad_Plugins.Instance!;
            foreach (var size in Sizes)
            {
                // The layout has to follow the new size at once, because both the banner and the
                // drawn boxes are read from it.
                e.Ui.ScreenSize = size;
                e.Ui.Layout();
                var banner = Slot(ads, slot);
                foreach (var canvas in canvases)
                    foreach (var (name, r) in Drawn(e, canvas, size))
                        if (Overlap(r, banner)) faults.Add($"{what} at {size.X}x{size.Y}: {name} {r} under the {slot} banner {banner}");
                checkedSizes++;
            }
            e.Ui.ScreenSize = new Vector2(1280, 720);
        }
        race.EachFrame(r =>
        {
            var e = r.Engine;
            var ads = Ad_Plugins.Instance;
            var panels = Canvas_Panels.instance;
            // The first frames can come before the ads or the panels exist. The stage does not
            // move until both do.
            if (ads == null || panels == null) return;
            switch (stage)
            {
                case 0 when r.Now >= 18.6: // racing, position and lap on show
                    ads.Show_SMART_BannerAd();
                    stage = 1; frames = 0;
                    break;
                // Each change is given until the second frame after it to take effect. The counter
                // rises only in its own stage and is reset on leaving it.
                case 1 when ++frames == 2:
                    Check(e, ["LevelCanvas", "Canvas_Panels"], BannerSlot.Top, "race HUD");
                    panels.Pause!.Press(); // the state panel with the loading banner
                    stage = 2; frames = 0;
                    break;
                case 2 when ++frames == 2:
                    // An interstitial may have opened with the pause. It is closed before
                    // measuring.
                    ads.Interstitials!.Showing?.Close();
                    Check(e, ["Canvas_Panels"], BannerSlot.Loading, "pause panel");
                    Check(e, ["Canvas_Panels"], BannerSlot.Top, "pause panel");
                    panels.Settings!.Press(); // the settings card over the pause panel, both banners still up
                    Check(e, ["GlobalGameManager"], BannerSlot.Loading, "settings card");
                    Check(e, ["GlobalGameManager"], BannerSlot.Top, "settings card");
                    GlobalGameManager.Instance!.CloseSettings();
                    panels.Resume!.Object.SetActive(false); // as at an outcome: the results card
                    stage = 3; frames = 0;
                    break;
                case 3 when ++frames == 2:
                    Check(e, ["Canvas_Panels"], BannerSlot.Loading, "results panel");
                    Check(e, ["Canvas_Panels"], BannerSlot.Top, "results panel");
                    panels.GameStateScreen!.SetActive(false);
                    panels.loadingScreen!.SetActive(true);
                    e.Ui.Layout();
                    Check(e, ["Canvas_Panels"], BannerSlot.Loading, "loading screen");
                    // No case handles stage 4, so any frame after the quit does nothing.
                    stage = 4;
                    e.Quit();
                    break;
            }
        });
        var run = game.Run(["--scene", RaceLevel.Scene, "--real-seconds", "120"], race.Attach);
        Assert.Equal(0, run.ExitCode);
        // Reaching stage 4 tells a finished walk from a run that ended at its 120 second limit
        // with stages unchecked.
        Assert.Equal(4, stage);
        // Check is called once in stage 1, four times in stage 2 and three times in stage 3, so 8
        // calls at 4 sizes give 32. Adding a Check means raising the 8.
        Assert.Equal(8 * Sizes.Length, checkedSizes);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
