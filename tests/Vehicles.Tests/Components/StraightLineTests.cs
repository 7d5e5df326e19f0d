/*
 * Compares what the garage cars do on the road with the figures CarFigures gives for them, and
 * checks braking and the input locks. Measure.Straight supplies the sprint data from a fresh scene
 * per run, with NaN for a speed that was not reached. The remaining tests drive a car in their own
 * CarScene through FixedControls.
 */
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Components;

/// <summary>The garage cars driven through their templates on a long flat straight.</summary>
public class StraightLineTests
{
    /// <summary>Every car the garage sells, by index.</summary>
    public static TheoryData<int> GarageCars => new(Enumerable.Range(0, CarCatalogue.GarageCount));

    [Theory, MemberData(nameof(GarageCars))]
    public void Each_car_matches_its_shown_sprint_and_top_speed_and_passes_320(int index)
    {
        var shown = CarFigures.Of(index);
        var run = Measure.Straight(index);
        Assert.InRange(run.ZeroTo100, shown.ZeroTo100Seconds - 0.3, shown.ZeroTo100Seconds + 0.3);
        Assert.InRange(run.TopSpeedKmh, shown.TopSpeedKmh - 8, shown.TopSpeedKmh + 8);
        // To320Seconds stays NaN until 320 km/h is reached, so NaN is the sign of failure.
        Assert.False(double.IsNaN(run.To320Seconds), $"car {index} never reached 320 km/h (top {run.TopSpeedKmh:0})");
    }

    /// <summary>Length of the longest straight a circuit gives a car to run flat out on.</summary>
    private const float LongStraight = 2500f;

    /// <summary>
    /// Tighter than the test above: at most 2 km/h under or 1 over the shown top speed, and 0.06 s
    /// either way to 100, all within 2500 m.
    /// </summary>
    [Theory, MemberData(nameof(GarageCars))]
    public void Flat_out_on_a_long_straight_each_car_reaches_the_top_speed_the_garage_shows(int index)
    {
        var shown = CarFigures.Of(index);
        var run = Measure.Straight(index, metres: LongStraight);
        Assert.InRange(run.TopSpeedKmh, shown.TopSpeedKmh - 2, shown.TopSpeedKmh + 1);
        Assert.InRange(run.ZeroTo100, shown.ZeroTo100Seconds - 0.06, shown.ZeroTo100Seconds + 0.06);
    }

    [Fact]
    public void A_dearer_car_is_never_slower_to_100_than_a_cheaper_one()
    {
        // Sorting by price means only neighbours need comparing. Pairs with equal prices are
        // skipped, since neither car is the dearer.
        var byPrice = Enumerable.Range(0, CarCatalogue.GarageCount).Select(CarFigures.Of).OrderBy(f => f.Price).ToList();
        for (int i = 1; i < byPrice.Count; i++)
            if (byPrice[i].Price > byPrice[i - 1].Price)
                Assert.True(byPrice[i].ZeroTo100Seconds <= byPrice[i - 1].ZeroTo100Seconds,
                    $"{byPrice[i].Name} ({byPrice[i].Price}) {byPrice[i].ZeroTo100Seconds} s after {byPrice[i - 1].Name} ({byPrice[i - 1].Price}) {byPrice[i - 1].ZeroTo100Seconds} s");
    }

    [Fact]
    public void The_dearest_cars_reach_320_sooner_than_the_starting_car()
    {
        var start = Measure.Straight(0);
        // A car that never reached 320 has NaN here, which falls outside the range and fails.
        Assert.InRange(start.To320Metres, 500, 2500);
        // Dear cars must need less than 70 % of the starting car's time: if that takes 40 s, they
        // must be under 28 s. NaN fails this comparison as well.
        foreach (int dear in new[] { 2, 3 })
            Assert.True(Measure.Straight(dear).To320Seconds < start.To320Seconds * 0.7, $"car {dear}");
    }

    [Fact]
    public void A_final_drive_of_one_accelerates_more_slowly_than_the_standard_ratio()
    {
        var standard = Measure.Straight(0, seconds: 12);
        var drift = Measure.Straight(0, seconds: 12, finalDrive: 1.0f);
        // With a ratio of 1.0 the car may not reach 100 km/h within the 12 s run. ZeroTo100 is
        // then NaN, which counts as slower.
        Assert.True(drift.ZeroTo100 > standard.ZeroTo100 * 1.5 || double.IsNaN(drift.ZeroTo100),
            $"3.24: {standard.ZeroTo100:0.00} s, 1.0: {drift.ZeroTo100:0.00} s");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void Braking_from_200_stops_within_a_sane_distance(int index)
    {
        using var scene = new CarScene();
        var car = scene.Player(index);
        var pedals = car.Object.AddComponent(new FixedControls { Input = new DriveInput(1f, 0f, 0f) });
        // Ends at 200 km/h or after 40 s. The braking distance is measured from wherever the car
        // is then.
        scene.RunUntil(() => car.CurrentSpeedKmh >= 200f, 40);
        float from = car.Transform.Position.Z;
        // Changing the Input of the attached source swaps full throttle for full brake without
        // touching the component.
        pedals.Input = new DriveInput(0f, 1f, 0f);
        double took = scene.RunUntil(() => car.CurrentSpeedKmh < 1f, 20);
        float distance = car.Transform.Position.Z - from;
        // The run may last 20 s, but the stop must take under 10; the longer limit lets a failure
        // report a real time.
        Assert.True(took < 10, $"still rolling after {took:0.0} s");
        // 200 km/h at about 1 g stops in some 160 m; allow a softer car and the reaction of the tyres.
        Assert.InRange(distance, 80f, 260f);
        // Braking must also keep the car within 3 m of its line, so a spin or a pull to one side
        // fails.
        Assert.InRange(car.Transform.Position.X, -3f, 3f);
    }

    /// <summary>
    /// The cases are the three combinations with at least one switch off; either one alone must
    /// hold the car.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_car_without_input_or_control_holds_still(bool inputAllowed, bool controlEnabled)
    {
        using var scene = new CarScene();
        var car = scene.Player(0);
        // Player has already allowed input, so both switches are set here, before the
        // full-throttle source is added.
        car.InputAllowed = inputAllowed;
        car.SetControl(controlEnabled);
        car.Object.AddComponent(new FixedControls { Input = new DriveInput(1f, 0f, 0.5f) });
        var start = car.Transform.Position;
        scene.Run(5);
        // The 0.3 m leaves room for the car to settle on its wheels after spawning.
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) < 0.3f, $"moved to {car.Transform.Position}");
        Assert.Equal(0f, car.AppliedInput.Throttle);
    }

    [Fact]
    public void Player_car_templates_arrive_with_input_not_allowed()
    {
        using var scene = new CarScene();
        for (int i = 0; i < 9; i++)
        {
            // Spawned directly because Player would set InputAllowed itself and hide the
            // template's value. The 5 m spacing keeps the nine cars apart.
            var car = scene.Spawn(CarTemplates.PlayerPrefix + i, new System.Numerics.Vector3(i * 5, 0.45f, 0));
            Assert.False(car.GetComponent<VehicleController>()!.InputAllowed);
        }
    }
}
