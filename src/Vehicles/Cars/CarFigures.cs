using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Cars;

/// <summary>A garage car's figures as the garage shows them, measured on a long flat straight with the standard final drive.</summary>
/// <param name="Name">Display name.</param>
/// <param name="TopSpeedKmh">Top speed in km/h.</param>
/// <param name="ZeroTo100Seconds">Seconds from a standstill to 100 km/h.</param>
/// <param name="Price">Price in game money (0 for the car every player owns).</param>
public readonly record struct CarFigures(string Name, int TopSpeedKmh, float ZeroTo100Seconds, int Price)
{
    private static readonly (int Top, float Sprint)[] Measured =
    [
        (342, 3.7f), (365, 2.0f), (385, 1.8f), (400, 1.6f), (348, 2.2f), (355, 2.3f), (360, 3.4f), (360, 3.0f), (370, 3.3f),
    ];

    /// <summary>The figures of garage car <paramref name="index"/> (0 to 8).</summary>
    public static CarFigures Of(int index)
    {
        var car = CarCatalogue.GarageCar(index);
        var (top, sprint) = Measured[car.Index];
        return new CarFigures(car.Name, top, sprint, car.Price);
    }

    /// <summary>"0–100 km/h 3.7 s" style line for a label.</summary>
    public string SprintText => $"0-100 km/h {ZeroTo100Seconds:0.0} s";

    /// <summary>"Top speed 342 km/h" style line for a label.</summary>
    public string TopSpeedText => $"Top speed {TopSpeedKmh} km/h";
}
