/*
 * Lays out ten menu panels at each size in BannerLayoutTests.Sizes and gathers every fault before
 * failing, so one run reports them all. The callback works in stages: it waits for the menu and
 * the ads, asks for both banners, and on a later frame does the whole check in one go and quits.
 * For each panel and size it sets the screen size, forces a layout and compares the drawn
 * rectangles with the window, the banners and the captions.
 */
using System.Numerics;
using ApexDrive.AdsSdk;
using ApexDrive.EndToEnd.Tests.GameState;
using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;
using static ApexDrive.EndToEnd.Tests.Menu.MenuRun;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>Every menu panel fits the window from 800x600 to 1920x1080 and at 4:3, clear of the banners.</summary>
public class MenuLayoutTests
{
    [Fact]
    public void Every_panel_fits_the_window_and_stays_clear_of_the_banners_at_every_size()
    {
        using var run = new MenuRun { WithAds = true };
        run.Ints["OOnce"] = 1;
        run.Ints["Demo"] = 1;
        run.Ints["Money"] = 1000;
        var faults = new List<string>();
        int checkedPanels = 0, stage = 0;
        run.Play(12, e =>
        {
            var menu = MenuOf(e);
            var ads = Ad_Plugins.Instance;
            // Both services must exist, and the scripted press at 4.5 has had time to close the
            // house ad that would cover the menu.
            if (menu == null || ads == null || e.Time.Time < 6) return;
            // The banners are asked for on one frame and measured on a later one, which is why
            // this stage returns.
            if (stage == 0)
            {
                ads.Show_SMART_BannerAd();
                ads.Show_Loading_BannerAd();
                stage = 1;
                return;
            }
            if (stage != 1) return;
            // Moved on before the work starts, so further frames cannot repeat the check.
            stage = 2;
            SceneObject?[] panels = [menu.MainPanel, menu.CarSelection, menu.ModeSelection, menu.CareerPanel, menu.ForestPanel,
                menu.DesertPanel, menu.SnowPanel, menu.NewCarDemoPanel, menu.RateUSPanel, menu.LoadingScreenFinal];
            menu.C = 2; // a car the player cannot afford: the buy button and its hint are on show
            menu.updatepurchase();
            foreach (var panel in panels)
            {
                // Leaves just the panel under test active; otherwise the others' elements would be
                // measured along with it.
                foreach (var p in panels) p?.SetActive(p == panel);
                // The name panel belongs to the main panel and would add its own elements there.
                if (panel == menu.MainPanel) menu.UserNamePanel?.SetActive(false);
                foreach (var size in BannerLayoutTests.Sizes)
                {
                    e.Ui.ScreenSize = size;
                    // The new size must be laid out now, as the rectangles are read in this same
                    // frame.
                    e.Ui.Layout();
                    var top = BannerLayoutTests.Slot(ads, BannerSlot.Top);
                    var corner = BannerLayoutTests.Slot(ads, BannerSlot.Loading);
                    string at = $"{panel!.Name} at {size.X}x{size.Y}";
                    var drawn = BannerLayoutTests.Drawn(e, "MenuCanvas", size).ToList();
                    // Names can repeat within a panel; the first one stands for its name, because
                    // ToDictionary throws on a duplicate key.
                    var byName = drawn.GroupBy(d => d.Name).ToDictionary(g => g.Key, g => g.First().Rect);
                    foreach (var (name, r) in drawn)
                    {
                        // A mission card's number sits in its corner, clear of the caption beside it.
                        if (name.EndsWith("Number", StringComparison.Ordinal) && byName.TryGetValue(name[..^"Number".Length] + "Caption", out var caption)
                            && BannerLayoutTests.Overlap(r, caption))
                            faults.Add($"{at}: {name} {r} runs into its caption {caption}");
                        // Half a pixel of slack on each side: at 800 wide, a right edge of 800.4
                        // passes and 800.6 is a fault.
                        if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > size.X + 0.5f || r.Y + r.Height > size.Y + 0.5f)
                            faults.Add($"{at}: {name} {r} leaves the window");
                        if (BannerLayoutTests.Overlap(r, top)) faults.Add($"{at}: {name} {r} under the top banner");
                        // The loading banner shows while a level loads: the loading screen's title stays clear of it.
                        if (panel == menu.LoadingScreenFinal && name.EndsWith("Title", StringComparison.Ordinal) && BannerLayoutTests.Overlap(r, corner))
                            faults.Add($"{at}: {name} {r} under the loading banner");
                    }
                    checkedPanels++;
                }
            }
            e.Ui.ScreenSize = new Vector2(1280, 720);
            e.Quit();
        }, null, "at 4.5 real press HouseAdClose");
        // Ten panels times the number of sizes. Without this count, a run that never reached the
        // check would pass with an empty fault list.
        Assert.Equal(10 * BannerLayoutTests.Sizes.Length, checkedPanels);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
