using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Menu;

/// <summary>
/// The garage's price list, read from the cars' records: car 0 is always owned; cars 1 to 8 are bought once, each with its bought key "B1" to
/// "B8". Any index outside 1–8 is treated like car 0 (no buy button, never charged).
/// </summary>
public static class GaragePrices
{
    /// <summary>True for the cars that are sold (indices 1 to 8).</summary>
    public static bool IsForSale(int car) => car >= 1 && car <= 8;

    /// <summary>Price in money of a car for sale.</summary>
    public static int Price(int car) => IsForSale(car) ? CarCatalogue.GarageCar(car).Price : 0;

    /// <summary>Price label of a car for sale ("150,000$").</summary>
    public static string Label(int car) => IsForSale(car) ? ApexDrive.Game.GameState.Money.Format(Price(car)) : "";

    /// <summary>Preference key that holds 1 once the car is bought ("B1" … "B8").</summary>
    public static string BoughtKey(int car) => IsForSale(car) ? CarCatalogue.GarageCar(car).BoughtKey : "";
}
