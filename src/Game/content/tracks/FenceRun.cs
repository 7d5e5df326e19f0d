using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>One unbroken rail: the ground points it passes through, on the left (−1) or right (+1) side of the road.</summary>
public sealed record FenceRun(int Side, IReadOnlyList<Vector3> Points);
