/*
 * Drives the menu headless from preferences set in advance, once through a whole trip into a level
 * and back, and otherwise on odd or default stored values. The trip is scripted with button
 * presses, while the level's reward and the way home are done by the frame callback, so no race
 * has to be driven. Values kept from the last matching frame are asserted after the run.
 */
using static ApexDrive.EndToEnd.Tests.Menu.MenuRun;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>Coming back to the menu from a level, and a preference store holding values the menu never wrote.</summary>
public class ReturnHomeTests
{
    [Fact]
    public void Coming_home_from_a_level_shows_the_chosen_car_and_the_money_won_after_the_4_s_loading()
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        run.Ints["B4"] = 1;
        double homeAt = -1, mainAt = -1;
        int[] cars = [];
        string money = "";
        run.Play(22, e =>
        {
            // The homeAt guard lets the reward be paid and the menu loaded only once, even if
            // scene 5 is still active in the next frame.
            if (e.ActiveSceneIndex == 5 && homeAt < 0)
            {
                // The level paid its reward and the player pressed Home.
                Prefs(e).SetInt("Money", Prefs(e).GetInt("Money") + 17500);
                homeAt = e.Time.Time;
                e.LoadScene(0);
            }
            // Needs homeAt first, because the main panel was already up at about 4 s, before the
            // race was chosen.
            if (homeAt > 0 && e.ActiveSceneIndex == 0 && mainAt < 0 && Shown(e, "MainPanel"))
            {
                mainAt = e.Time.Time;
                cars = CarsOnShow(e);
            }
            if (mainAt > 0 && MenuOf(e)?.Money?.Text is { Length: > 0 } m) money = m;
        }, null,
            "at 4.5 press PlayButton", "at 4.6 press RightButton", "at 4.7 press RightButton", "at 4.8 press RightButton",
            "at 4.9 press RightButton", "at 5.5 press NextButton", "at 6 press CareerButton", "at 6.5 press ForestButton",
            "at 7 press ForestRaceButton");
        Assert.InRange(mainAt - homeAt, 3.99, 4.1);
        // Four presses of the right button lead from car 0 to car 4, and the choice must survive
        // the level.
        Assert.Equal([4], cars);
        // The 200,000 of the first start plus the 17,500 added in the level.
        Assert.Equal("217,500$", money);
    }

    [Fact]
    public void Stored_numbers_outside_the_buttons_and_cars_do_not_break_the_menu()
    {
        // Neither 99 and -3 for the levels nor 42 for the car may log an error; the car on show
        // falls back to 0.
        using var run = new MenuRun();
        run.Ints["ULevel0"] = 99;
        run.Ints["ULevel1"] = -3;
        run.Ints["Cno"] = 42;
        int[] cars = [];
        int errors = -1;
        run.Play(4.5, e => { errors = e.ErrorCount; if (Shown(e, "MainPanel")) cars = CarsOnShow(e); });
        Assert.Equal([0], cars);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void Every_level_button_can_be_played()
    {
        using var run = new MenuRun();
        int interactable = 0, total = 0;
        // Half a second is enough, as the level buttons are read from the menu object and not from
        // a panel on show. The counts of the last frame are the ones asserted.
        run.Play(0.5, e =>
        {
            var levels = MenuOf(e)!.Levels;
            total = levels.Length;
            interactable = levels.Count(b => b.Interactable);
        });
        Assert.Equal(21, total);
        Assert.Equal(21, interactable);
    }
}
