namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// Proving loop for trying cars out: a 1.2 km straight, a tight hairpin, a fast double-apex sweeper and a
/// chicane; flat, fenced all round, no drop-off.
/// </summary>
public static class TestTrack
{
    /// <summary>The loop.</summary>
    public static readonly TrackDefinition Definition = new(
        "Proving Loop",
        TrackEnvironment.Forest,
        [
            new(0, 0, 0, 14), new(600, 0, 0, 14), new(1200, 0, 0, 14), new(1300, 0, 0, 14),
            new(1400, 60, 0, 12), new(1400, 170, 0, 12), new(1300, 220, 0, 12), new(1100, 260, 0, 12),
            new(850, 340, 0, 12), new(600, 330, 0, 12), new(450, 260, 0, 12), new(330, 300, 0, 12),
            new(200, 260, 0, 12), new(-50, 230, 0, 14), new(-200, 130, 0, 14), new(-100, 0, 0, 14),
        ],
        TrackPalette.Forest,
        SceneryDensity: 10f,
        Seed: 404)
    {
        HillHeight = 20f,
        Walled = true,
    };
}
