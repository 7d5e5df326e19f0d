using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Cars;

/// <summary>A garage car's figures as the garage shows them, as the car's record states them (checked by driving each car flat out on a straight).</summary>
/// <param name="Name">Display name.</param>
/// <param name="TopSpeedKmh">Top speed in km/h.</param>
/// <param name="ZeroTo100Seconds">Seconds from a standstill to 100 km/h.</param>
/// <param name="Price">Price in game money (0 for the car every player owns).</param>
public readonly record struct CarFigures(string Name, int TopSpeedKmh, float ZeroTo100Seconds, int Price)
{
    /// <summary>The figures of garage car <paramref name="index"/> (0 to 8), from its record.</summary>
    public static CarFigures Of(int index)
    {
        var car = CarCatalogue.GarageCar(index);
        return new CarFigures(car.Name, car.TopSpeedKmh, car.ZeroTo100Seconds, car.Price);
    }

    /// <summary>"0–100 km/h 3.7 s" style line for a label.</summary>
    public string SprintText => $"0-100 km/h {ZeroTo100Seconds:0.0} s";

    /// <summary>"Top speed 342 km/h" style line for a label.</summary>
    public string TopSpeedText => $"Top speed {TopSpeedKmh} km/h";
}
