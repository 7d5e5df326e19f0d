namespace ApexDrive.Game.Content.Tracks;

/// <summary>Picks the samples where a strip of geometry needs a joint: often in bends, rarely on straights.</summary>
internal static class Stations
{
    /// <summary>
    /// Sample indices from 0 round the lap, one wherever the heading has turned by <paramref name="maxTurn"/>
    /// radians or <paramref name="maxLength"/> metres have passed, and wherever <paramref name="forced"/> holds.
    /// The list does not repeat sample 0 at its end.
    /// </summary>
    public static List<int> Pick(TrackPath path, float maxTurn, float maxLength, Func<int, bool>? forced = null)
    {
        var list = new List<int> { 0 };
        float turned = 0, run = 0;
        for (int i = 1; i < path.Count; i++)
        {
            turned += MathF.Abs(path[i].Curvature) * path.Spacing;
            run += path.Spacing;
            if (turned >= maxTurn || run >= maxLength - 1e-3f || (forced?.Invoke(i) ?? false))
            {
                list.Add(i);
                turned = 0; run = 0;
            }
        }
        return list;
    }
}
