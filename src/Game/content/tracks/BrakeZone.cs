namespace ApexDrive.Game.Content.Tracks;

/// <summary>A volume across the road that sets the top speed of computer-driven cars entering it, in km/h.</summary>
public readonly record struct BrakeZone(VolumeBox Volume, float SpeedKmh, float Distance);
