/*
 * Plays one long session from typing a name to returning from a race with more money. The script
 * drives the menu while the callback moves through three steps, each guarded by a time that starts
 * at -1: the race scene loads, the test pays a reward and loads scene 0, and the main panel
 * appears again. What each step records is asserted at the end.
 */
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using static ApexDrive.EndToEnd.Tests.Menu.MenuRun;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>A first evening with the game, played through the menu's buttons with the ads on.</summary>
public class JourneyTests
{
    [Fact]
    public void Name_buy_a_car_watch_a_video_pick_the_forest_race_and_come_home_to_the_money()
    {
        // With no name preset, the script has to type one and confirm it. Demo is not seeded
        // either, so the demo runs from 6.5 to 21.5 and the garage presses wait until 22.
        using var run = new MenuRun { WithAds = true, Name = null };
        bool service = false;
        int cno = -1, moneyAtLaunch = -1;
        double raceAt = -1, homeAt = -1, mainAgainAt = -1;
        (GameType, LevelType, RaceType)? choices = null;
        string nameShown = "", moneyShown = "";
        int[] carsAtHome = [];
        run.Play(45, e =>
        {
            double t = e.Time.Time;
            service |= Ad_Plugins.Instance is { IsAlive: true };
            if (raceAt < 0 && e.ActiveSceneIndex == 5)
            {
                raceAt = t;
                cno = Prefs(e).GetInt("Cno");
                moneyAtLaunch = Prefs(e).GetInt("Money");
                var g = GlobalGameManager.Instance!;
                choices = (g.GameType, g.LevelType, g.RaceType);
            }
            if (raceAt > 0 && homeAt < 0 && t > raceAt + 1)
            {
                // The race is not driven: the reward goes straight into the store, which the menu
                // must read afresh on its return.
                Prefs(e).SetInt("Money", Prefs(e).GetInt("Money") + 15000); // the race paid out
                homeAt = t;
                e.LoadScene(0);
            }
            if (homeAt > 0 && mainAgainAt < 0 && e.ActiveSceneIndex == 0 && Shown(e, "MainPanel"))
            {
                mainAgainAt = t;
                carsAtHome = CarsOnShow(e);
                nameShown = MenuOf(e)!.Showname!.Text;
            }
            // Kept up to date until the run ends, so it also covers the garage opened at 44.
            if (mainAgainAt > 0 && t > mainAgainAt + 0.1) moneyShown = MenuOf(e)!.Money!.Text;
        }, null,
            "at 6 type Alex", "at 6.2 press NameOkButton", "at 6.5 press PlayButton",
            "at 22 press RightButton", "at 22.1 press RightButton", "at 22.2 press RightButton", "at 22.3 press RightButton",
            "at 23 press BuyButton", "at 25 press WatchVideoButton", "at 28 press NextButton", "at 28.5 press CareerButton",
            "at 29 press ForestButton", "at 29.5 press ForestRaceButton", "at 44 press PlayButton");

        Assert.True(service, "the ad service lives through the journey");
        Assert.Equal(4, cno);
        // Grant, less car 4, plus the video: 140,000. With the 15,000 reward the label must later
        // show 155,000.
        Assert.Equal(200000 - 80000 + 20000, moneyAtLaunch);
        Assert.Equal((GameType.Career, LevelType.Forest, RaceType.Race), choices);
        // The level button is pressed at 29.5 and its scene loads 5.1 s later, at 34.6.
        Assert.InRange(raceAt, 34.59, 34.65);
        Assert.InRange(mainAgainAt - homeAt, 3.99, 4.1);
        Assert.Equal([4], carsAtHome);
        Assert.Equal("Alex", nameShown);
        Assert.Equal(ApexDrive.Game.GameState.Money.Format(moneyAtLaunch + 15000), moneyShown);
    }
}
