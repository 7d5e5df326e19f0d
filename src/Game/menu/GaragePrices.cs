namespace ApexDrive.Game.Menu;

/// <summary>
/// The garage's price list: car 0 is always owned; cars 1 to 8 are bought once, each with its bought key "B1" to
/// "B8". Any index outside 1–8 is treated like car 0 (no buy button, never charged).
/// </summary>
public static class GaragePrices
{
    static readonly int[] Prices = { 0, 150000, 300000, 400000, 80000, 100000, 130000, 150000, 180000 };
    static readonly string[] Labels = { "", "150,000$", "300,000$", "400,000$", "80,000$", "100,000$", "130,000$", "150,000$", "180,000$" };
    static readonly string[] Keys = { "", "B1", "B2", "B3", "B4", "B5", "B6", "B7", "B8" };

    /// <summary>True for the cars that are sold (indices 1 to 8).</summary>
    public static bool IsForSale(int car) => car >= 1 && car <= 8;

    /// <summary>Price in money of a car for sale.</summary>
    public static int Price(int car) => IsForSale(car) ? Prices[car] : 0;

    /// <summary>Price label of a car for sale ("150,000$").</summary>
    public static string Label(int car) => IsForSale(car) ? Labels[car] : "";

    /// <summary>Preference key that holds 1 once the car is bought ("B1" … "B8").</summary>
    public static string BoughtKey(int car) => IsForSale(car) ? Keys[car] : "";
}
