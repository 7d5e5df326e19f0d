using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// One evenly spaced point of the road's centreline.
/// <see cref="Curvature"/> is signed in the ground plane: positive when the road bends to the right.
/// </summary>
public readonly record struct TrackSample(
    int Index,
    Vector3 Position,
    Vector3 Tangent,
    Vector3 Right,
    float Width,
    float Banking,
    float Distance,
    float Curvature,
    int Segment);
