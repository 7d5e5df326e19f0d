using MoneyText = ApexDrive.Game.GameState.Money;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.Menu;

/// <summary>
/// The garage: the car carousel, the prices and buying with the money balance, the money label, the rewarded-video
/// button and the new-car demo of car 7.
/// </summary>
public sealed partial class Main_Menu
{
    const int FirstRunMoney = 200000;
    const int DemoCar = 7;

    /// <summary>The garage's button that moves on to the mode selection; it only works for an owned car.</summary>
    public UiButton? NextButton;
    /// <summary>Shows the name of the car on show.</summary>
    public UiText? CarName;
    /// <summary>Shows the figures of the car on show.</summary>
    public UiText? CarStats;
    /// <summary>Shows which car of how many is on show.</summary>
    public UiText? CarCounter;
    /// <summary>Shown instead of the buy button over an owned car.</summary>
    public SceneObject? OwnedBadge;
    /// <summary>The carousel's arrows; each is off at its end of the line-up.</summary>
    public UiButton? LeftArrow, RightArrow;
    /// <summary>Tells the player why the next button is off while the car on show is not owned.</summary>
    public SceneObject? LockedHint;
    /// <summary>The demo panel's label with the new car's name.</summary>
    public UiText? DemoCarName;
    /// <summary>The main panel's money label.</summary>
    public UiText? MainMoney;
    /// <summary>Says why the buy button is off while the money is short.</summary>
    public UiText? BuyHint;

    int _shownMoney = int.MinValue;

    /// <summary>
    /// The first-run grant adds 200000 to the balance, once: money won before the menu first ran (a first start
    /// straight into a level) is kept, as if the menu had run first. The grant and its flag are one change of the
    /// store, so a kill can neither lose the grant nor make it twice.
    /// </summary>
    void FirstRunGrant()
    {
        if (Prefs.GetInt(PrefKeys.FirstRunGrant) == 1) return;
        Prefs.Change(change =>
        {
            change.SetInt(PrefKeys.Money, MoneyText.Add(change.GetInt(PrefKeys.Money), FirstRunMoney));
            change.SetInt(PrefKeys.FirstRunGrant, 1);
        });
    }

    void UpdateMoneyLabel()
    {
        int money = Prefs.GetInt(PrefKeys.Money);
        if (money == _shownMoney) return;
        _shownMoney = money;
        string text = MoneyText.Format(money);
        if (Money != null) Money.Text = text;
        if (MainMoney != null) MainMoney.Text = text;
        // A rewarded video can pay while the garage is open: the buy button follows the balance.
        if (CarSelection is { ActiveSelf: true }) updatepurchase();
    }

    /// <summary>True when the car needs no purchase or has been bought.</summary>
    bool IsOwned(int car) => !GaragePrices.IsForSale(car) || Prefs.GetInt(GaragePrices.BoughtKey(car)) == 1;

    /// <summary>Refreshes the buy button (and the next button) for car <see cref="C"/>.</summary>
    public void updatepurchase()
    {
        bool forSale = !IsOwned(C);
        Buybtn?.SetActive(forSale);
        if (forSale && buytext?.GetComponent<UiText>() is { } price) price.Text = GaragePrices.Label(C);
        int short_ = forSale ? GaragePrices.Price(C) - Prefs.GetInt(PrefKeys.Money) : 0;
        if (Buybtn?.GetComponent<UiButton>() is { } buy) buy.Interactable = short_ <= 0;
        if (BuyHint != null)
        {
            BuyHint.Object.SetActive(short_ > 0);
            BuyHint.Object.Transform.Parent?.Object.SetActive(short_ > 0);
            if (short_ > 0) BuyHint.Text = "Not enough money: " + MoneyText.Format(short_) + " more needed";
        }
        OwnedBadge?.SetActive(!forSale);
        LockedHint?.SetActive(forSale);
        if (NextButton != null) NextButton.Interactable = !forSale;
        if (LeftArrow != null) LeftArrow.Interactable = C > 0;
        if (RightArrow != null) RightArrow.Interactable = C < All_Car.Length - 1;
        ShowFigures(C);
    }

    public void BuyBtn()
    {
        if (GaragePrices.IsForSale(C))
        {
            int money = Prefs.GetInt(PrefKeys.Money);
            int price = GaragePrices.Price(C);
            if (money >= price)
            {
                // The car and the money in one change of the store: both or neither, whenever the game is stopped.
                string bought = GaragePrices.BoughtKey(C);
                Prefs.Change(change =>
                {
                    change.SetInt(bought, 1);
                    change.SetInt(PrefKeys.Money, money - price);
                });
            }
        }
        updatepurchase();
    }

    public void Right()
    {
        if (C >= All_Car.Length - 1) return;
        C++;
        ShowOnly(C);
        updatepurchase();
    }

    public void Left()
    {
        if (C <= 0) return;
        C--;
        ShowOnly(C);
        updatepurchase();
    }

    /// <summary>Asks the ad service for a rewarded video that pays 20000 into "Money".</summary>
    public void WatchRewardedVideo() => Ads?.ShowRewardedAd(PrefKeys.Money);

    IEnumerable<Wait> NewCarAddedDemo()
    {
        NewCarDemoPanel?.SetActive(true);
        ShowCar(C, false);
        ShowCar(DemoCar, true);
        if (DemoCarName != null) DemoCarName.Text = GarageShowroom.Figures(DemoCar).Name;
        // 15 s, or until a press (a tap, Space, Enter, the gamepad's A) skips the rest.
        double end = Time.Time + DemoSeconds;
        while (Time.Time < end - 1e-9)
        {
            yield return Wait.NextFrame;
            if (DemoSkipPressed()) { Engine.Log.Info("new-car demo skipped"); break; }
        }
        NewCarDemoPanel?.SetActive(false);
        ShowCar(DemoCar, false);
        ShowCar(C, true);
        CarSelection?.SetActive(true);
    }

    /// <summary>Seconds the new-car demo runs when nobody skips it.</summary>
    public const double DemoSeconds = 15;

    bool DemoSkipPressed()
    {
        var input = Engine.Input;
        return input.WasPressed(Platform.Input.Key.Space) || input.WasPressed(Platform.Input.Key.Enter)
            || input.WasPressed(Platform.Input.GamepadButton.South) || input.PointerPressed;
    }

    void ShowOnly(int car)
    {
        for (int i = 0; i < All_Car.Length; i++) All_Car[i].SetActive(false);
        ShowCar(car, true);
    }

    void ShowCar(int car, bool show)
    {
        if (car >= 0 && car < All_Car.Length) All_Car[car].SetActive(show);
    }

    /// <summary>A stored car number outside the carousel shows car 0.</summary>
    int ValidCar(int car) => car >= 0 && car < All_Car.Length ? car : 0;

    void ShowFigures(int car)
    {
        var f = GarageShowroom.Figures(car);
        if (CarName != null) CarName.Text = f.Name;
        if (CarStats != null) CarStats.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Top speed   {f.TopSpeedKmh} km/h\n0-100 km/h   {f.ZeroTo100Seconds:0.0} s");
        if (CarCounter != null) CarCounter.Text = $"{car + 1} / {All_Car.Length}";
    }
}
