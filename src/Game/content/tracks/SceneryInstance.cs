using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>One placed scenery object: its kind, foot position, heading and uniform scale.</summary>
public readonly record struct SceneryInstance(SceneryKind Kind, Vector3 Position, float Yaw, float Scale);
