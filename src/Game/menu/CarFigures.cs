namespace ApexDrive.Game.Menu;

/// <summary>What the garage tells a buyer about a car: its name and a few of its figures.</summary>
/// <param name="Name">Display name.</param>
/// <param name="TopSpeedKmh">Top speed on a long straight.</param>
/// <param name="ZeroToHundredSeconds">Seconds from standstill to 100 km/h.</param>
public sealed record CarFigures(string Name, int TopSpeedKmh, float ZeroToHundredSeconds);
