/*
 * Compares the garage cars' sprint times, top speeds and distances on the straight. The figures
 * come from StraightLineRun.For, which measures a car once and then reuses the result, so tests
 * can ask for the same car freely.
 */
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Tests.Dynamics;

public class PerformanceTests
{
    public static TheoryData<int> GarageIndices => new(Enumerable.Range(0, CarCatalogue.GarageCount));

    /// <summary>
    /// The second argument of Range is a count, so with 6 cars this yields 1 to 5 and leaves out
    /// the starting car, index 0.
    /// </summary>
    public static TheoryData<int> PaidCars => new(Enumerable.Range(1, CarCatalogue.GarageCount - 1));

    [Theory]
    [MemberData(nameof(GarageIndices))]
    public void Every_garage_car_has_a_sensible_sprint_and_reaches_320_on_the_straight(int index)
    {
        var run = StraightLineRun.For(index);

        Assert.InRange(run.ZeroTo100, 1.8f, 6.5f);
        Assert.InRange(run.TopSpeedKmh, 325f, 420f);
        Assert.False(float.IsNaN(run.TimeTo320), $"car {index} never reached 320 km/h");
    }

    [Fact]
    public void The_starting_car_reaches_320_within_about_two_kilometres()
    {
        var run = StraightLineRun.For(0);

        Assert.InRange(run.DistanceTo320, 500f, 2200f);
    }

    [Theory]
    [MemberData(nameof(PaidCars))]
    public void Bought_cars_out_accelerate_the_starting_car(int index)
    {
        var starter = StraightLineRun.For(0);
        var run = StraightLineRun.For(index);

        Assert.True(run.ZeroTo100 < starter.ZeroTo100, $"0-100 {run.ZeroTo100:F2}s vs {starter.ZeroTo100:F2}s");
        // A car that never reached 320 has NaN here, and comparisons with NaN are false, so it
        // fails.
        Assert.True(run.TimeTo320 < starter.TimeTo320, $"to 320 {run.TimeTo320:F1}s vs {starter.TimeTo320:F1}s");
    }

    [Fact]
    public void The_dearest_cars_are_the_quickest_to_320()
    {
        float top = StraightLineRun.For(3).TimeTo320;
        float second = StraightLineRun.For(2).TimeTo320;
        // Min gives NaN if any of these cars missed 320, which fails the assertion below.
        float others = Enumerable.Range(0, CarCatalogue.GarageCount).Where(i => i is not (2 or 3))
            .Min(i => StraightLineRun.For(i).TimeTo320);

        Assert.True(top < second && second < others, $"{top:F1}s, {second:F1}s, best of the rest {others:F1}s");
    }
}
