namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The forest circuits: Pinewood Ring for racing, Fernside Road through the woods for the chases, Timber Mile for flat-out runs,
/// Oakhollow Park for the demolition and Bracken Vale for the qualifying lap.
/// </summary>
public static class ForestTrack
{
    /// <summary>Pinewood Ring: a hairpin at the end of the main straight, a climb through quick esses to a crest, a ledge above the ravine and a twisting run home through the pines.</summary>
    public static readonly TrackDefinition Definition = Sketch("Pinewood Ring", 26f, 101, 11,
        [
            new(120f, 0f, 0f, 0f, 12f), new(476f, 0f, 0f, 24f, 12f), new(476f, 49.3f, 1f, 24f, 12f),
            new(323f, 59.5f, 4f, 120f, 12f), new(255f, 170f, 8f, 30f, 12f), new(357f, 280.5f, 12f, 90f, 12f),
            new(357f, 399.5f, 15f, 26f, 12f), new(476f, 442f, 17f, 70f, 12f), new(544f, 578f, 18f, 110f, 12f),
            new(425f, 646f, 16f, 22f, 12f), new(323f, 624.8f, 14f, 45f, 12f), new(255f, 654.5f, 12f, 45f, 12f),
            new(102f, 646f, 9f, 80f, 12f), new(68f, 510f, 7f, 24f, 12f), new(-51f, 459f, 5f, 70f, 12f),
            new(-119f, 323f, 3f, 110f, 12f), new(-34f, 204f, 2f, 32f, 12f), new(-119f, 68f, 1f, 70f, 12f),
            new(-68f, 0f, 0f, 28f, 12f),
        ]);

    /// <summary>Fernside Road: long, open sweepers over low hills, never slower than a fast bend; the qualifying lap is timed here too.</summary>
    public static readonly TrackDefinition Road = Sketch("Fernside Road", 22f, 111, null,
        [
            new(0f, 0f, 0f, 0f, 12f), new(1065f, 0f, 2f, 200f, 12f), new(1278f, 177.5f, 6f, 150f, 12f),
            new(1171.5f, 426f, 10f, 120f, 12f), new(1313.5f, 603.5f, 12f, 160f, 12f), new(1100.5f, 816.5f, 10f, 140f, 12f),
            new(781f, 710f, 7f, 160f, 12f), new(497f, 816.5f, 4f, 130f, 12f), new(213f, 674.5f, 2f, 150f, 12f),
            new(-71f, 710f, 1f, 120f, 12f), new(-213f, 497f, 0f, 140f, 12f), new(-106.5f, 248.5f, 0f, 120f, 12f),
            new(-213f, 85.2f, 0f, 100f, 12f), new(-106.5f, 0f, 0f, 80f, 12f),
        ]);

    /// <summary>Timber Mile: a 2.9 km straight through the trees, two wide hairpins and a sweeping return on a broad road.</summary>
    public static readonly TrackDefinition Straight = Sketch("Timber Mile", 12f, 121, null,
        [
            new(0f, 0f, 0f, 0f, 15f), new(2800f, 0f, 0f, 70f, 15f), new(2820f, 160f, 2f, 70f, 15f),
            new(2300f, 260f, 5f, 220f, 15f), new(1700f, 180f, 8f, 160f, 15f), new(1100f, 330f, 6f, 180f, 15f),
            new(500f, 200f, 3f, 140f, 15f), new(-200f, 260f, 1f, 60f, 15f), new(-220f, 0f, 0f, 60f, 15f),
        ]) with { Walled = true };

    /// <summary>Oakhollow Park: a 1.2 km straight into a hairpin, a fast sweep down to a slow left, a tight chicane, a long climb to a
    /// crest and square bends falling back through the oaks; long and fast enough that a car held to 110 km/h runs out of time.</summary>
    public static readonly TrackDefinition Park = Sketch("Oakhollow Park", 22f, 131, null,
        [
            new(0f, 0f, 0f, 0f, 12f), new(903.2f, 0f, 1f, 16f, 12f), new(903.2f, -49.4f, 2f, 16f, 12f),
            new(768.6f, -49.4f, 3f, 42.5f, 12f), new(525.4f, -378.8f, 5f, 33.5f, 12f), new(425.4f, -378.8f, 6f, 20.5f, 12f),
            new(392.7f, -425.5f, 6f, 20.5f, 12f), new(360f, -378.8f, 7f, 20.5f, 12f), new(-49.6f, -378.8f, 20f, 0f, 12f),
            new(-312.1f, -378.8f, 17f, 25f, 12f), new(-312.1f, -291.7f, 15f, 26f, 12f), new(-404.6f, -291.7f, 13f, 26f, 12f),
            new(-404.6f, -198.1f, 11f, 26f, 12f), new(-335.5f, -198.1f, 9f, 26f, 12f), new(-335.5f, 0f, 5f, 31.5f, 12f),
        ]);

    /// <summary>Bracken Vale: the line just out of a hairpin, a long climb to a crest and a fast sweeper, a slow bend into
    /// four esses through the bracken, a fast run down the valley side into four more, a square bend and a short drop to
    /// a sharp bend onto a kilometre of kinked straight, and a sweeper into the hairpin again. Every slow section comes at
    /// the end of a run the car gathers speed on, so the lap is braked for hard six times; the straights win the timed
    /// lap, and a driver who never goes over 110 km/h runs out of time.</summary>
    public static readonly TrackDefinition Qualifying = Sketch("Bracken Vale", 20f, 141, null,
        [
            new(954.9f, -87.8f, 3.0f, 0.0f, 12.0f), new(897.4f, -87.8f, 3.0f, 100.0f, 12.0f), new(499.8f, 110.4f, 16.5f, 456.0f, 12.0f),
            new(346.1f, 207.0f, 14.0f, 244.0f, 12.0f), new(221.7f, 163.8f, 13.0f, 24.0f, 12.0f), new(166.7f, 130.4f, 12.0f, 31.0f, 12.0f),
            new(147.4f, 213.8f, 11.0f, 24.0f, 12.0f), new(72.5f, 189.4f, 10.0f, 24.0f, 12.0f), new(52.5f, 268.9f, 9.0f, 31.0f, 12.0f),
            new(-122.0f, 161.4f, 8.0f, 29.0f, 12.0f), new(-145.0f, 237.6f, 7.0f, 24.0f, 12.0f), new(-227.1f, 208.6f, 6.0f, 30.0f, 12.0f),
            new(-230.1f, 301.4f, 5.0f, 24.0f, 12.0f), new(-302.4f, 293.3f, 4.0f, 37.0f, 12.0f), new(-302.4f, 124.3f, 1.0f, 24.0f, 12.0f),
            new(120.4f, 21.4f, 0.5f, 633.0f, 12.0f), new(726.3f, -201.8f, 1.0f, 619.0f, 12.0f), new(897.6f, -187.1f, 2.0f, 107.0f, 12.0f),
            new(1000.3f, -128.9f, 2.5f, 24.0f, 12.0f), new(978.6f, -87.8f, 3.0f, 24.0f, 12.0f),
        ]);

    static TrackDefinition Sketch(string name, float density, int seed, int? dropFrom, Corner[] corners)
    {
        var (points, drop) = CourseSketch.Lay(corners, dropFrom);
        return new TrackDefinition(name, TrackEnvironment.Forest, points, TrackPalette.Forest, density, drop, seed);
    }
}
