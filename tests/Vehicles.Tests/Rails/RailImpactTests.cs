using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Tests.Rails;

/// <summary>Cars meeting the forest circuit's guard rails at every speed and angle.</summary>
public class RailImpactTests
{
    /// <summary>
    /// How deep a car's box may sink into a rail's face for a moment at the hardest impact: a car that meets the rail
    /// nose first and swings its tail in after it is held at the face by both ends; the car must then end outside it.
    /// </summary>
    private const float MomentaryPenetration = 0.05f;

    public static TheoryData<float, float, int> Impacts()
    {
        var data = new TheoryData<float, float, int>();
        int side = 1;
        foreach (float kmh in new[] { 20f, 63f, 130f, 200f, 246f, 300f, 340f })
            foreach (float degrees in new[] { 10f, 20f, 30f, 60f, 90f })
            {
                data.Add(kmh, degrees, side);
                side = -side;
            }
        return data;
    }

    [Theory, MemberData(nameof(Impacts))]
    public void A_car_meeting_a_rail_stays_on_the_road_side_upright_and_reverses_away(float kmh, float degrees, int side)
    {
        using var run = new RailRun();
        float face = run.RailFace;
        // Start so that the nose meets the rail after some 15 m of road.
        float a = degrees * MathF.PI / 180f;
        float lateral = side * MathF.Max(0f, face - 3f - 15f * MathF.Sin(a));
        var (car, controls) = run.Spawn(0, RailRun.StraightAt, lateral, side * degrees, kmh);

        float deepest = float.MinValue, leastUp = 1f;
        void Watch()
        {
            deepest = MathF.Max(deepest, run.Reach(car, side) - face);
            leastUp = MathF.Min(leastUp, RailRun.Upright(car));
        }
        run.Run(3.0, Watch);
        // The brake held until the car stands and reverse is selected, then on: it backs away from where it stopped.
        controls.Input = new DriveInput(0f, 1f, 0f);
        for (int i = 0; i < 600 && car.Gear > 0; i++) run.Run(RailRun.Frame, Watch);
        var rest = car.Transform.Position;
        run.Run(1.5, Watch);
        string at = $"{kmh} km/h at {degrees}°: deepest {deepest:0.00} m into the rail, upright {leastUp:0.00}";
        Assert.True(deepest < MomentaryPenetration, at);
        Assert.True(leastUp > 0.7f, at);
        Assert.True(run.Reach(car, side) < face + 0.05f, $"{at}; ends {run.Reach(car, side) - face:0.00} m into it");
        Assert.True(System.Numerics.Vector3.Distance(rest, car.Transform.Position) > 2f, $"{at}; reversed only {System.Numerics.Vector3.Distance(rest, car.Transform.Position):0.0} m");
        Assert.True(car.CurrentSpeedKmh > 5f, $"{at}; reversing at only {car.CurrentSpeedKmh:0} km/h");
    }
}
