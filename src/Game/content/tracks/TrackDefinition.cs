namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Everything that defines a circuit: a closed loop of control points (the last joins the first), the landscape,
/// colours and how much scenery stands around it. Control point 0 is the start/finish line; the lap runs in
/// list order.
/// </summary>
public sealed record TrackDefinition(
    string Name,
    TrackEnvironment Environment,
    IReadOnlyList<ControlPoint> ControlPoints,
    TrackPalette Palette,
    float SceneryDensity,
    IndexRange? DropOff = null,
    int Seed = 1)
{
    /// <summary>Whether the road has guard rails at all: beside the drop-off's approaches, and all round a walled circuit.</summary>
    public bool Fenced { get; init; } = true;

    /// <summary>Whether rails line both edges all the way round (but for the drop-off), as on a fast, walled speed bowl;
    /// otherwise the road is edged by run-off and rails stand only where the ground falls away.</summary>
    public bool Walled { get; init; }

    /// <summary>Whether landmarks seen from across the map stand on it (the desert's mesas, the free-drive map's rock towers).</summary>
    public bool Landmarks { get; init; } = Environment == TrackEnvironment.Desert;

    /// <summary>How far the terrain reaches beyond the road's outermost point, in metres.</summary>
    public float TerrainMargin { get; init; } = 350f;

    /// <summary>Height of the hills far from the road, in metres.</summary>
    public float HillHeight { get; init; } = 45f;

    /// <summary>Width of the level ground kept on each side of the road before the hills begin, in metres.</summary>
    public float FlatBand { get; init; } = 45f;
}
