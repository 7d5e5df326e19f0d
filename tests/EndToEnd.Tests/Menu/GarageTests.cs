/*
 * Plays the garage through scripted button presses and samples the menu into locals that are
 * asserted once the run is over. Each test seeds stored preferences through Ints before Play: Demo
 * = 1 keeps the new-car demo away, OOnce = 1 keeps the 200,000 first-start grant from replacing a
 * seeded balance, and B2 or B4 marks that car as owned. Tests that play twice on one MenuRun clear
 * Ints in between, so that the second start sees what the first one stored.
 */
using static ApexDrive.EndToEnd.Tests.Menu.MenuRun;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>The garage: the new-car demo, the carousel, buying with money.</summary>
public class GarageTests
{
    [Fact]
    public void First_Play_runs_the_15_s_demo_of_car_7_and_later_presses_go_straight_to_the_garage()
    {
        using var run = new MenuRun();
        run.Ints["Cno"] = 0;
        var seen = new List<(double T, bool Demo, bool Garage, int[] Cars)>();
        run.Play(21, e =>
        {
            // Sampling starts shortly before the press at 4.5, so the list also holds frames
            // without the demo.
            if (e.Time.Time >= 4.4) seen.Add((e.Time.Time, Shown(e, "NewCarDemoPanel"), Shown(e, "CarSelection"), CarsOnShow(e)));
        }, null, "at 4.5 press PlayButton", "at 20 press CarBackButton", "at 20.5 press PlayButton");

        var demo = seen.Where(s => s.Demo).ToList();
        Assert.InRange(demo.First().T, 4.5, 4.55);
        // 4.5 + 15 = 19.5, with a little room for the frame on which the timer runs out.
        Assert.InRange(demo.Last().T, 19.45, 19.55);
        Assert.All(demo, s => { Assert.False(s.Garage); Assert.Equal([7], s.Cars); });
        var after = seen.First(s => s.T > demo.Last().T);
        Assert.True(after.Garage);
        Assert.Equal([0], after.Cars);
        // The second press comes at 20.5; by 20.54 the garage must be open with no second demo.
        var second = seen.First(s => s.T >= 20.54);
        Assert.True(second.Garage);
        Assert.False(second.Demo);
    }

    [Theory]
    [InlineData("at 7 hold Space 0.1")]
    [InlineData("at 7 hold Enter 0.1")]
    public void A_press_skips_the_new_car_demo_to_the_garage(string press)
    {
        using var run = new MenuRun();
        run.Ints["Cno"] = 0;
        double? demoEnded = null;
        bool demoSeen = false;
        run.Play(9, e =>
        {
            // Keeps only the first garage frame after the demo was seen, so the garage showing
            // later does not move the time.
            if (Shown(e, "NewCarDemoPanel")) demoSeen = true;
            else if (demoSeen && demoEnded == null && Shown(e, "CarSelection")) demoEnded = e.Time.Time;
        }, null, "at 4.5 press PlayButton", press);
        Assert.True(demoSeen);
        // The skip comes at 7; left alone, the demo would last until 19.5, past the end of this
        // run.
        Assert.InRange(demoEnded!.Value, 7, 7.2);
    }

    [Fact]
    public void The_garage_opens_on_the_car_taken_on_last_time()
    {
        using var run = new MenuRun();
        run.Ints["OOnce"] = 1;
        run.Ints["Demo"] = 1;
        run.Ints["B2"] = 1;
        // Two presses on Right go from car 0 to car 2, which B2 marks as owned, so Next can take
        // it on.
        run.Play(6, _ => { }, null, "at 4.5 press PlayButton", "at 4.6 press RightButton", "at 4.7 press RightButton", "at 4.8 press NextButton");
        // Without seeded values the second start has only the choice stored by the first to go by.
        run.Ints.Clear();
        int[] cars = [];
        run.Play(5.5, e => { if (e.Time.Time >= 5.2 && Shown(e, "CarSelection")) cars = CarsOnShow(e); }, null, "at 4.5 press PlayButton");
        Assert.Equal([2], cars);
    }

    /// <summary>
    /// The hint gives price minus balance: car 4 costs 80,000, so 79,999 leaves 1$ missing; car 2
    /// costs 300,000, so 200,000 leaves 100,000$. A balance equal to the price is enough.
    /// </summary>
    [Theory]
    [InlineData(79999, 4, false, "Not enough money: 1$ more needed")]
    [InlineData(80000, 4, true, "")]
    [InlineData(200000, 2, false, "Not enough money: 100,000$ more needed")]
    [InlineData(200000, 1, true, "")]
    public void Buy_is_off_and_says_why_while_the_money_is_short(int money, int car, bool canBuy, string hint)
    {
        using var run = new MenuRun();
        run.Ints["OOnce"] = 1;
        run.Ints["Demo"] = 1;
        run.Ints["Money"] = money;
        bool? interactable = null;
        string shownHint = "?";
        var steps = new List<string> { "at 4.5 press PlayButton" };
        // One press per car, 0.1 s apart: car 4 takes presses at 4.6, 4.7, 4.8 and 4.9.
        for (int i = 0; i < car; i++) steps.Add($"at {4.6 + 0.1 * i:0.0} press RightButton");
        run.Play(6, e =>
        {
            // Only the last frames count, when the carousel has long reached the wanted car.
            if (e.Time.Time < 5.9) return;
            var menu = MenuOf(e)!;
            interactable = menu.Buybtn!.GetComponent<ApexDrive.Platform.Ui.UiButton>()!.Interactable;
            // A hidden hint reads as empty whatever text it still holds; the starting "?" shows up
            // if no frame was sampled.
            shownHint = menu.BuyHint!.Object.ActiveInHierarchy ? menu.BuyHint.Text : "";
        }, null, steps.ToArray());
        Assert.Equal(canBuy, interactable);
        Assert.Equal(hint, shownHint);
    }

    /// <summary>
    /// Buying takes 80,000 off: 200,000 leaves 120,000 and 80,000 leaves exactly 0, while 79,999
    /// buys nothing and stays whole.
    /// </summary>
    [Theory]
    [InlineData(200000, 120000, true)]
    [InlineData(80000, 0, true)]
    [InlineData(79999, 79999, false)]
    public void Buying_car_4(int money, int moneyAfter, bool bought)
    {
        using var run = new MenuRun();
        run.Ints["OOnce"] = 1;
        run.Ints["Demo"] = 1;
        run.Ints["Money"] = money;
        bool buyShown = false, nextWorks = false;
        string price = "", label = "";
        run.Play(6, e =>
        {
            if (e.Time.Time < 5.9) return;
            buyShown = Shown(e, "BuyButton");
            nextWorks = MenuOf(e)!.NextButton!.Interactable;
            price = MenuOf(e)!.buytext!.GetComponent<ApexDrive.Platform.Ui.UiText>()!.Text;
            label = MenuOf(e)!.Money!.Text;
            // Ownership and balance are read from the store itself, as the labels alone would not
            // prove that the purchase was saved.
            Assert.Equal(bought ? 1 : 0, Prefs(e).GetInt("B4"));
            Assert.Equal(moneyAfter, Prefs(e).GetInt("Money"));
        }, null, "at 4.5 press PlayButton", "at 4.6 press RightButton", "at 4.7 press RightButton", "at 4.8 press RightButton",
            "at 4.9 press RightButton", "at 5 press BuyButton");
        Assert.Equal(!bought, buyShown);
        Assert.Equal(bought, nextWorks);
        Assert.Equal(ApexDrive.Game.GameState.Money.Format(moneyAfter), label);
        // The price is checked only for a failed purchase, since a bought car has no buy button on
        // show.
        if (!bought) Assert.Equal("80,000$", price);

        // The grant never runs again, even with the balance spent.
        int later = -1;
        // The next start must read the stored balance; the row that ends on 0 would show 200,000
        // here if the grant came back.
        run.Ints.Clear();
        run.Play(4.5, e => later = Prefs(e).GetInt("Money"));
        Assert.Equal(moneyAfter, later);
    }

    [Fact]
    public void Carousel_stops_at_both_ends()
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        var script = new List<string> { "at 4.5 press PlayButton", "at 4.6 press LeftButton" };
        // Twelve presses from 5.0 to 6.1, though eight reach car 8, so the extra ones push against
        // the end.
        for (int i = 0; i < 12; i++) script.Add($"at {5 + i * 0.1:0.0} press RightButton");
        int atStart = -1, atEnd = -1;
        int[] carsAtEnd = [];
        bool leftOffAtStart = false, rightOffAtEnd = false;
        run.Play(7, e =>
        {
            double t = e.Time.Time;
            var menu = MenuOf(e)!;
            // Read after the Left press at 4.6 and before the first Right at 5.0.
            if (t > 4.7 && t < 4.8) { atStart = menu.C; leftOffAtStart = !menu.LeftArrow!.Interactable; }
            // Frames up to 4.8 read C again, so a step made by this direct call would show in
            // atStart.
            if (t > 4.7 && t < 4.72) menu.Left(); // the handler itself also stops at the end
            // Right() runs before C is read, so going past the last car would show at once.
            if (t > 6.9) { menu.Right(); atEnd = menu.C; carsAtEnd = CarsOnShow(e); rightOffAtEnd = !menu.RightArrow!.Interactable; }
        }, null, [.. script]);
        Assert.Equal(0, atStart);
        Assert.Equal(8, atEnd);
        Assert.Equal([8], carsAtEnd);
        Assert.True(leftOffAtStart && rightOffAtEnd, "each arrow is off at its end");
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_raises_the_money_label_by_20000()
    {
        using var run = new MenuRun { WithAds = true };
        run.Ints["Demo"] = 1;
        bool service = false;
        string label = "";
        int money = 0;
        run.Play(12, e =>
        {
            service = ApexDrive.Game.Ads.Ad_Plugins.Instance is { IsAlive: true };
            label = MenuOf(e)!.Money!.Text;
            money = Prefs(e).GetInt("Money");
        }, null, "at 6 press PlayButton", "at 8 press WatchVideoButton");
        Assert.True(service, "the ad service runs with ads on");
        // The first-start grant of 200,000 plus 20,000 for the video; OOnce is left unset so that
        // the grant is paid.
        Assert.Equal(220000, money);
        Assert.Equal(ApexDrive.Game.GameState.Money.Format(220000), label);
    }

    [Fact]
    public void A_car_not_owned_cannot_be_taken_to_the_mode_selection()
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        // Starts as true so that the test cannot pass without a sampled frame.
        bool modes = true;
        // One press on Right leads to car 1, which no seeded key marks as owned, so Next must
        // leave the mode selection closed.
        run.Play(5.5, e => { if (e.Time.Time > 5.4) modes = Shown(e, "ModeSelection"); }, null,
            "at 4.5 press PlayButton", "at 4.6 press RightButton", "at 5 press NextButton");
        Assert.False(modes);
    }
}
