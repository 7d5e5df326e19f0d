using ApexDrive.Vehicles.Cars;

namespace ApexDrive.Vehicles.Data;

/// <summary>A car as the garage offers it: everything about it in one record.</summary>
/// <param name="Index">Position in the garage carousel.</param>
/// <param name="Name">Display name.</param>
/// <param name="Price">Price in game money; zero for the car every player owns.</param>
/// <param name="BoughtKey">Preference key that holds 1 once the car is bought; "" for the car every player owns.</param>
/// <param name="Look">Body shape, paint and trim.</param>
/// <param name="Recipe">The numbers its physics are built from.</param>
/// <param name="TopSpeedKmh">Top speed the garage shows; the car's governor holds it there.</param>
/// <param name="ZeroTo100Seconds">Seconds from a standstill to 100 km/h, as the garage shows it.</param>
public sealed record GarageCar(int Index, string Name, int Price, string BoughtKey, CarLook Look, CarRecipe Recipe, int TopSpeedKmh, float ZeroTo100Seconds)
{
    /// <summary>How the car drives: its recipe built, held at its top speed.</summary>
    public CarDesign Design { get; } = Recipe.Build() with { TopSpeedLimitKmh = TopSpeedKmh };
}
