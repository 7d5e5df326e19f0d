using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>A tagged place where a car starts: position on the road surface and heading about the up axis.</summary>
public readonly record struct SpawnPoint(string Tag, Vector3 Position, float Yaw, float Distance);
