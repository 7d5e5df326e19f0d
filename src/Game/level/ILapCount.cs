namespace ApexDrive.Game.Level;

/// <summary>The lap-count side of a car's script: the lap the car is on, starting at 1.</summary>
public interface ILapCount
{
    int GetLapCount();
}
