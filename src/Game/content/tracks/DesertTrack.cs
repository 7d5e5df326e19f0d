namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The desert circuits: Mesa Loop for racing, Canyon Run for the chases, Salt Flat Mile for flat-out runs, Red Butte
/// Raceway for the demolition and Sidewinder Canyon for the qualifying lap.
/// </summary>
public static class DesertTrack
{
    /// <summary>Mesa Loop: a long run north, a climb over the mesa through fast and slow bends, a ledge along its rim above the gorge and a twisting drop back across the flats.</summary>
    public static readonly TrackDefinition Definition = Sketch("Mesa Loop", 20f, 202, 7,
        [
            new(0f, -150f, 0f, 0f, 12f), new(0f, -533.2f, 0f, 40f, 12f), new(77.4f, -602f, 2f, 60f, 12f),
            new(223.6f, -550.4f, 5f, 35f, 12f), new(283.8f, -447.2f, 8f, 90f, 12f), new(412.8f, -481.6f, 11f, 26f, 12f),
            new(481.6f, -584.8f, 14f, 70f, 12f), new(602f, -533.2f, 16f, 45f, 12f), new(593.4f, -361.2f, 16f, 45f, 12f),
            new(481.6f, -275.2f, 14f, 24f, 12f), new(533.2f, -172f, 12f, 35f, 12f), new(481.6f, -51.6f, 9f, 60f, 12f),
            new(344f, -17.2f, 7f, 28f, 12f), new(283.8f, -103.2f, 5f, 60f, 12f), new(172f, -120.4f, 3f, 45f, 12f),
            new(129f, 34.4f, 1f, 35f, 12f), new(51.6f, 94.6f, 0f, 40f, 12f), new(0f, 51.6f, 0f, 40f, 12f),
        ]) with { HillHeight = 28f };

    /// <summary>Canyon Run: a fast, flowing road between the dunes, every bend open enough to hold a good speed.</summary>
    public static readonly TrackDefinition Road = Sketch("Canyon Run", 18f, 212, null,
        [
            new(0f, 0f, 0f, 0f, 13f), new(0f, -1140f, 2f, 250f, 13f), new(228f, -1368f, 5f, 180f, 13f),
            new(570f, -1292f, 8f, 150f, 13f), new(494f, -1026f, 10f, 130f, 13f), new(760f, -760f, 8f, 200f, 13f),
            new(646f, -418f, 6f, 150f, 13f), new(798f, -114f, 5f, 140f, 13f), new(532f, 76f, 3f, 120f, 13f),
            new(266f, 38f, 2f, 110f, 13f), new(152f, 266f, 1f, 80f, 13f), new(0f, 304f, 0f, 90f, 13f),
        ]) with { HillHeight = 28f };

    /// <summary>Salt Flat Mile, a D across the salt: a 2.9 km straight into a hairpin, then one long sweep back across the
    /// flat that opens out and tightens again, broken halfway by a kink where the road flicks out and back, and a hairpin
    /// in two bites onto the straight; the line sits just out of it, so a car has the whole straight ahead.</summary>
    public static readonly TrackDefinition Straight = Sketch("Salt Flat Mile", 14f, 222, null,
        [
            new(0f, 70f, 0f, 0f, 16f), new(0f, -2965f, 0f, 75f, 16f), new(-520f, -2600f, 1f, 210f, 16f),
            new(-765f, -1685f, 3f, 600f, 16f), new(-630f, -1130f, 4f, 145f, 16f), new(-925f, -975f, 4f, 175f, 16f),
            new(-630f, -325f, 3f, 445f, 16f), new(-125f, 195f, 1f, 80f, 16f), new(0f, 200f, 0f, 75f, 16f),
        ]) with { HillHeight = 22f, Walled = true };

    /// <summary>Red Butte Raceway: a boomerang of two long straights, a kilometre up the flats to a sharp hairpin at its tip and
    /// back down past a fast kink, then two switchbacks climbing the butte's flank, a chicane over its shoulder and a
    /// hairpin dropping onto the straight; the straights give the run-up to ram at 160 km/h.</summary>
    public static readonly TrackDefinition Raceway = Sketch("Red Butte Raceway", 18f, 232, null,
        [
            new(0f, 0f, 0f, 0f, 12f), new(463.4f, -614.9f, 0f, 18f, 12f), new(181.5f, -512.3f, 2.5f, 300f, 12f),
            new(-275.9f, -128.6f, 6f, 40f, 12f), new(-231.9f, 35.7f, 7f, 22f, 12f), new(-272.6f, 54.7f, 7.5f, 22f, 12f),
            new(-398.8f, -125.5f, 8f, 22f, 12f), new(-437.8f, -103f, 8.5f, 22f, 12f), new(-340.6f, 105.4f, 10.5f, 35f, 12f),
            new(-438.9f, 174.3f, 15f, 30f, 12f), new(-398.9f, 221.8f, 17f, 35f, 12f), new(-426.3f, 297f, 18f, 25f, 12f),
            new(-347.5f, 283.2f, 15.5f, 35f, 12f), new(-276.9f, 367.3f, 12.5f, 28f, 12f),
        ]) with { HillHeight = 28f };

    /// <summary>Sidewinder Canyon, a shield across the sand: the line just out of the last bend, a row of esses climbing the
    /// canyon wall, a short run to a second row, a square bend at the top onto a long fast run past two sweeps over the
    /// crest, a fast sweeper and a tight bend at the far point, a straight back across the flat and a sweeper into the
    /// last bend; each slow stretch comes after a run to speed, and a car held to 110 km/h runs out of time.</summary>
    public static readonly TrackDefinition Qualifying = Sketch("Sidewinder Canyon", 20f, 242, null,
        [
            new(-120.0f, 0.0f, 3.0f, 0.0f, 12f), new(140.0f, 0.0f, 4.0f, 40.0f, 12f), new(185.9f, 65.5f, 5.0f, 28.0f, 12f),
            new(234.1f, -3.3f, 6.5f, 28.0f, 12f), new(280.0f, 62.3f, 8.0f, 28.0f, 12f), new(328.1f, -6.6f, 9.5f, 28.0f, 12f),
            new(445.7f, 161.4f, 11.5f, 28.0f, 12f), new(492.7f, 94.2f, 13.0f, 28.0f, 12f), new(542.1f, 164.6f, 15.5f, 28.0f, 12f),
            new(588.0f, 99.1f, 16.5f, 24.0f, 12f), new(631.0f, 160.6f, 17.0f, 32.0f, 12f), new(457.8f, 260.6f, 18.0f, 500.0f, 12f),
            new(294.4f, 512.2f, 19.0f, 500.0f, 12f), new(-288.9f, 848.9f, 12.0f, 180.0f, 12f), new(-443.4f, 807.5f, 10.0f, 35.0f, 12f),
            new(-274.4f, 445.0f, 6.0f, 500.0f, 12f), new(-279.6f, 147.7f, 4.0f, 200.0f, 12f), new(-160.0f, 0.0f, 3.0f, 34.0f, 12f),
        ]) with { HillHeight = 28f };

    static TrackDefinition Sketch(string name, float density, int seed, int? dropFrom, Corner[] corners)
    {
        var (points, drop) = CourseSketch.Lay(corners, dropFrom);
        return new TrackDefinition(name, TrackEnvironment.Desert, points, TrackPalette.Desert, density, drop, seed);
    }
}
