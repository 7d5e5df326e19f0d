namespace ApexDrive.Game.Content.Tracks;

/// <summary>One point the road passes through: ground position (x, z), elevation y and the road width there.</summary>
public readonly record struct ControlPoint(float X, float Z, float Y, float Width);
