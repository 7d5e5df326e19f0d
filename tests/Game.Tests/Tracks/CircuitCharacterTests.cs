using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using Xunit.Abstractions;

namespace ApexDrive.Game.Tests.Tracks;

/// <summary>
/// What each circuit is like to drive, measured from its layout: the race and qualifying circuits twist, climb and make
/// the computer driver brake hard several times a lap; the long technical circuits do too; the qualifying circuits'
/// straights put the limit out of reach of a driver who never goes over 110 km/h but not of the computer; the chase
/// roads never force a speed the speed bomb would punish; the straights are long enough to pass 320 km/h. Set
/// TRACK_MAPS to a folder to get a picture of each from above.
/// </summary>
public class CircuitCharacterTests(ITestOutputHelper output)
{
    /// <summary>Sideways grip the computer driver plans its corners for, m/s².</summary>
    const float PlannedGrip = 8.5f;

    public static TheoryData<string> Names => new(TrackLayouts.All.Select(d => d.Name));

    static TrackDefinition Named(string name) => TrackLayouts.All.Single(d => d.Name == name);

    static RaceType[] KindsOn(TrackDefinition d) =>
        [.. TrackLayouts.Environments.SelectMany(env => Enum.GetValues<RaceType>().Where(k => TrackLayouts.DefinitionOf(env, k) == d))];

    /// <summary>
    /// The computer driver in the starting car from a standstill at the line, as the qualifying clock times it: it plans
    /// its corners on 8.5 m/s² and its braking on 6, and out of slow corners it pulls nearer 5 m/s² than the 6.8 the car
    /// has flat out in a straight line, lifting while the tail slides. On the long technical circuits this gives their
    /// laps within 1 % and on the qualifying circuits within 5 % (the car is quicker through the esses than the model).
    /// Held to <paramref name="speedCap"/> it is the careful driver: the same car and corners, never faster than that.
    /// </summary>
    public static SpeedProfile ComputerPace(TrackPath path, float speedCap = 0) =>
        new(path, lateralGrip: PlannedGrip, launch: 5f, braking: 6f, speedCap: speedCap);

    public sealed record Character(float Length, float TurnPerKm, int BrakeZones, float Climb, float LapSeconds, float SlowestKmh, float LongestStraight,
        float StandingLapSeconds, float CappedLapSeconds);

    public static Character Measure(TrackLayout layout)
    {
        var path = layout.Path;
        float turned = 0;
        for (int i = 0; i < path.Count; i++) turned += MathF.Abs(path[i].Curvature) * path.Spacing;
        float low = path.Samples.Min(s => s.Position.Y), high = path.Samples.Max(s => s.Position.Y);
        var pace = new SpeedProfile(path, lateralGrip: PlannedGrip);
        return new Character(path.Length, turned * 180f / MathF.PI / (path.Length / 1000f), HardBrakings(pace.Speeds), high - low,
            pace.LapSeconds, pace.Speeds.Min() * 3.6f, Circuits.LongestStraight(path),
            ComputerPace(path).StandingLapSeconds, ComputerPace(path, speedCap: 110f / 3.6f).StandingLapSeconds);
    }

    /// <summary>Drops of 50 km/h or more from a peak to the next valley of the pace round the lap.</summary>
    public static int HardBrakings(IReadOnlyList<float> speeds) => Tracks.HardBrakings.Count(speeds, lap: true);

    [Theory, MemberData(nameof(Names))]
    public void Each_circuit_suits_the_missions_driven_on_it(string name)
    {
        var definition = Named(name);
        var layout = TrackScene.LayoutOf(definition);
        var c = Measure(layout);
        var kinds = KindsOn(definition);
        output.WriteLine($"{name} [{string.Join(", ", kinds)}]: {c.Length:0} m, {c.TurnPerKm:0}°/km, {c.BrakeZones} hard brakings, {c.Climb:0.0} m climb, " +
                         $"model lap {c.LapSeconds:0.0} s, computer's standing lap {c.StandingLapSeconds:0.0} s, at most 110 km/h {c.CappedLapSeconds:0.0} s, slowest {c.SlowestKmh:0} km/h, longest straight {c.LongestStraight:0} m");
        if (Environment.GetEnvironmentVariable("TRACK_MAPS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            TrackMapPicture.Write(layout, Path.Combine(folder, name.Replace(' ', '_') + ".png"));
        }

        Assert.NotEmpty(kinds);
        if (kinds.Intersect([RaceType.Race, RaceType.TimeRace, RaceType.DestroyCars]).Any())
        {
            // Fast and slow corners: braked for often, climbing, a lap the computer runs in 60 to 100 s.
            Assert.True(c.BrakeZones >= 6, $"{c.BrakeZones} hard brakings");
            Assert.True(c.Climb >= 15f, $"{c.Climb:0.0} m climb");
            Assert.InRange(c.LapSeconds, 60f, 100f);
            // The race and qualifying circuits twist the most; the long ones trade some corners for their straights.
            float turning = kinds.Contains(RaceType.Race) || kinds.Contains(RaceType.TimeRace) ? 400f : 325f;
            Assert.True(c.TurnPerKm >= turning, $"{c.TurnPerKm:0}°/km");
        }
        if (kinds.Contains(RaceType.TimeRace))
        {
            // From a standstill, as the clock runs: a driver who never goes over 110 km/h, slowing for the bends as he
            // must, runs out of the 120 s; the computer keeps well inside it (the game itself times its real lap).
            Assert.True(c.CappedLapSeconds > 120f * 1.03f, $"at most 110 km/h: {c.CappedLapSeconds:0.0} s");
            Assert.True(c.StandingLapSeconds < 120f * 0.9f, $"computer's standing lap {c.StandingLapSeconds:0.0} s");
        }
        if (kinds.Contains(RaceType.Bomb) || kinds.Contains(RaceType.Police))
            // 60 km/h can be held all round with room to spare.
            Assert.True(c.SlowestKmh >= 75f, $"slowest bend {c.SlowestKmh:0} km/h");
        if (kinds.Contains(RaceType.TopSpeed))
            Assert.True(c.LongestStraight >= 2600f, $"longest straight {c.LongestStraight:0} m");
    }
}
