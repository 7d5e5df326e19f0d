namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The snow circuits: Glacier Pass for racing, Frost Valley for the chases, Icefield Mile for flat-out runs, Whiteridge
/// Ring for the demolition and Rime Hollow for the qualifying lap.
/// </summary>
public static class SnowTrack
{
    /// <summary>Glacier Pass: a chicane on the valley straight, switchbacks climbing 24 m to a ledge above the glacier and a string of bends back down.</summary>
    public static readonly TrackDefinition Definition = Sketch("Glacier Pass", 24f, 303, 11,
        [
            new(-150f, 0f, 0f, 0f, 12f), new(-478.4f, 0f, -2f, 30f, 12f), new(-524.4f, -36.8f, -2f, 30f, 12f),
            new(-570.4f, 0f, -2f, 30f, 12f), new(-699.2f, -27.6f, -1f, 80f, 12f), new(-736f, -184f, 2f, 75f, 12f),
            new(-607.2f, -239.2f, 6f, 45f, 12f), new(-644f, -312.8f, 9f, 50f, 12f), new(-772.8f, -349.6f, 13f, 70f, 12f),
            new(-699.2f, -478.4f, 17f, 80f, 12f), new(-515.2f, -460f, 20f, 40f, 12f), new(-423.2f, -552f, 22f, 90f, 12f),
            new(-276f, -515.2f, 22f, 28f, 12f), new(-202.4f, -386.4f, 19f, 28f, 12f), new(-55.2f, -404.8f, 15f, 26f, 12f),
            new(36.8f, -294.4f, 11f, 100f, 12f), new(-36.8f, -165.6f, 6f, 30f, 12f), new(73.6f, -73.6f, 2f, 60f, 12f),
            new(55.2f, 0f, 0f, 22f, 12f),
        ]) with { HillHeight = 80f };

    /// <summary>Frost Valley: broad bends climbing and falling along the valley, open enough to be taken fast.</summary>
    public static readonly TrackDefinition Road = Sketch("Frost Valley", 22f, 313, null,
        [
            new(0f, 0f, 0f, 0f, 12f), new(-1092f, 0f, 3f, 160f, 12f), new(-1326f, -156f, 8f, 120f, 12f),
            new(-1209f, -390f, 14f, 130f, 12f), new(-1404f, -585f, 20f, 150f, 12f), new(-1131f, -780f, 24f, 170f, 12f),
            new(-819f, -624f, 20f, 120f, 12f), new(-585f, -741f, 16f, 130f, 12f), new(-312f, -546f, 12f, 140f, 12f),
            new(-351f, -312f, 8f, 110f, 12f), new(-78f, -257.4f, 4f, 110f, 12f), new(202.8f, -132.6f, 2f, 80f, 12f),
            new(202.8f, 0f, 0f, 80f, 12f),
        ]) with { HillHeight = 70f };

    /// <summary>Icefield Mile, a long straight with a loop at its far end: 2.9 km over the ice field into a hairpin, a run
    /// out across the valley to a second hairpin, a hard bend the other way up over the shoulder onto a long return beside
    /// the straight, and a hairpin in two bites onto the straight; the line sits just out of it.</summary>
    public static readonly TrackDefinition Straight = Sketch("Icefield Mile", 18f, 323, null,
        [
            new(80f, 0f, 0f, 0f, 15f), new(-2865f, 0f, 0f, 75f, 15f), new(-2900f, 115f, 1f, 80f, 15f),
            new(-1815f, 840f, 4f, 160f, 15f), new(-1970f, 140f, 8f, 160f, 15f), new(-565f, 215f, 5f, 235f, 15f),
            new(225f, 175f, 2f, 90f, 15f), new(200f, 0f, 0f, 75f, 15f),
        ]) with { HillHeight = 60f, Walled = true };

    /// <summary>Whiteridge Ring: a kilometre straight down the valley into a hairpin, a sweep out to a slow left, a long climb to a
    /// crest under the ridge, square bends back across the slope and a chicane before the line; long and fast enough to be timed.</summary>
    public static readonly TrackDefinition Ring = Sketch("Whiteridge Ring", 20f, 333, null,
        [
            new(0f, 0f, 0f, 0f, 12f), new(-1000f, 0f, 1f, 16f, 12f), new(-1000f, -45f, 2f, 16f, 12f),
            new(-826.1f, -45f, 4f, 30f, 12f), new(-694.5f, -385.9f, 7f, 40f, 12f), new(-249.6f, -385.9f, 22f, 0f, 12f),
            new(200.4f, -385.9f, 19f, 24f, 12f), new(200.4f, -279.7f, 16f, 27.5f, 12f), new(280.4f, -279.7f, 14f, 27.5f, 12f),
            new(280.4f, -219.7f, 12f, 27.5f, 12f), new(100f, -219.7f, 10f, 27.5f, 12f), new(100f, -108f, 6.5f, 21f, 12f),
            new(50.2f, -72.8f, 5.5f, 21f, 12f), new(100f, -37.7f, 4.5f, 21f, 12f), new(100f, 0f, 3.5f, 26.5f, 12f),
        ]) with { HillHeight = 70f };

    /// <summary>Rime Hollow: the line just out of a hairpin, a long climb through two fast sweepers to the rim of the
    /// hollow, a row of four esses, a square bend over the lip and four more esses down the far side, a sharp bend onto a
    /// kilometre of kinked straight along the valley floor and a sweeper into the hairpin again; the straights win the
    /// timed lap, and a car held to 110 km/h runs out of time.</summary>
    public static readonly TrackDefinition Qualifying = Sketch("Rime Hollow", 20f, 343, null,
        [
            new(954.9f, -87.8f, 3.0f, 0.0f, 12.0f), new(896.9f, -87.8f, 3.0f, 100.0f, 12.0f), new(384.6f, 162.1f, 16.5f, 456.0f, 12.0f),
            new(230.2f, 258.5f, 14.0f, 244.0f, 12.0f), new(105.4f, 215.5f, 13.0f, 24.0f, 12.0f), new(50.6f, 182.6f, 12.0f, 31.0f, 12.0f),
            new(19.8f, 262.9f, 11.0f, 24.0f, 12.0f), new(-51.2f, 228.2f, 10.0f, 24.0f, 12.0f), new(-82.0f, 304.3f, 9.0f, 31.0f, 12.0f),
            new(-183.7f, 240.7f, 8.0f, 30.0f, 12.0f), new(-96.1f, 60.9f, 8.0f, 29.0f, 12.0f), new(-173.0f, 38.9f, 6.5f, 24.0f, 12.0f),
            new(-144.6f, -43.4f, 4.5f, 30.0f, 12.0f), new(-236.5f, -57.9f, 2.5f, 24.0f, 12.0f), new(-221.2f, -119.4f, 1.0f, 24.0f, 12.0f),
            new(107.8f, -136.6f, 0.5f, 633.0f, 12.0f), new(744.0f, -248.8f, 1.0f, 300.0f, 12.0f), new(910.1f, -204.3f, 2.0f, 107.0f, 12.0f),
            new(1000.5f, -128.4f, 2.5f, 24.0f, 12.0f), new(978.9f, -87.8f, 3.0f, 24.0f, 12.0f),
        ]) with { HillHeight = 70f };

    static TrackDefinition Sketch(string name, float density, int seed, int? dropFrom, Corner[] corners)
    {
        var (points, drop) = CourseSketch.Lay(corners, dropFrom);
        return new TrackDefinition(name, TrackEnvironment.Snow, points, TrackPalette.Snow, density, drop, seed);
    }
}
