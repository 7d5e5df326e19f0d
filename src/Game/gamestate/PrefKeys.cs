using System.Globalization;

namespace ApexDrive.Game.GameState;

/// <summary>The keys of the preference store, one name for each, used wherever the game reads or writes them.</summary>
public static class PrefKeys
{
    /// <summary>The money balance.</summary>
    public const string Money = "Money";
    /// <summary>1 once the first-run grant has been made.</summary>
    public const string FirstRunGrant = "OOnce";
    /// <summary>The chosen car, an index into the garage's cars.</summary>
    public const string ChosenCar = "Cno";
    /// <summary>1 once the new-car demo has run.</summary>
    public const string DemoShown = "Demo";
    /// <summary>1 once the player went to the store page from the rating prompt.</summary>
    public const string Rated = "Rate";
    /// <summary>The rating prompt is due when this holds 3.</summary>
    public const string RatingDue = "Level3";
    /// <summary>The player's name (a string).</summary>
    public const string Name = "Name";
    /// <summary>1 once a name was entered.</summary>
    public const string NameEntered = "Gotit";
    /// <summary>Opponent name labels stay only when this holds 1.</summary>
    public const string Multi = "Multi";
    /// <summary>The graphics level last chosen: 0, 2 or 4.</summary>
    public const string SavedQualityLevel = "SavedQualityLevel";
    /// <summary>1 once the first-start graphics choice is made.</summary>
    public const string GraphicsSettingsApplied = "GraphicsSettingsApplied";
    /// <summary>1 once the game has been launched (the first launch shows no app-open ad).</summary>
    public const string Launched = "Launched";
    /// <summary>The on-screen control mode last chosen: "Steering", "Buttons" or "Tilt" (a string).</summary>
    public const string ControlMode = "ControlMode";
    /// <summary>The player's keys and gamepad buttons for each action (a string; empty for the game's own).</summary>
    public const string Bindings = "Bindings";

    /// <summary>"B1" … "B8": 1 once garage car 1 … 8 is bought; "" for a car that is not sold (the key is in the car's record).</summary>
    public static string Bought(int car) => ApexDrive.Vehicles.Data.CarCatalogue.BoughtKey(car);

    /// <summary>"ULevel" + i: the index of a level button to make interactable.</summary>
    public static string UnlockedLevel(int button) => "ULevel" + button.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1", "2", "3": the text of the first, second and third opponent's name label (a string).</summary>
    public static string OpponentName(int opponent) => (opponent + 1).ToString(CultureInfo.InvariantCulture);
}
