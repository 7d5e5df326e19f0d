namespace ApexDrive.Vehicles.Data;

/// <summary>A car as the garage offers it.</summary>
/// <param name="Index">Position in the garage carousel.</param>
/// <param name="Name">Display name.</param>
/// <param name="Price">Price in game money; zero for the car every player owns.</param>
/// <param name="Design">How the car drives.</param>
public sealed record GarageCar(int Index, string Name, int Price, CarDesign Design);
