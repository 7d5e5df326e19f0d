namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// A stretch of the lap between two control points: from control point <see cref="First"/> up to control point
/// <see cref="Last"/>, both inclusive, in lap order.
/// </summary>
public readonly record struct IndexRange(int First, int Last)
{
    /// <summary>Whether the spline segment that starts at control point <paramref name="segment"/> lies in the stretch.</summary>
    public bool ContainsSegment(int segment) => segment >= First && segment < Last;
}
