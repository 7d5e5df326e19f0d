/*
 * Measures a car's full-throttle run in a fresh physics world and keeps the result by garage
 * index. For looks in the cache first and calls Measure only on a miss.
 */
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Tests.Dynamics;

/// <summary>One full-throttle run down the 3 km straight, measured once per car and shared by the tests.</summary>
internal sealed record StraightLineRun(float ZeroTo100, float TimeTo320, float DistanceTo320, float TopSpeedKmh)
{
    private const float Length = 3000f;
    private static readonly Dictionary<int, StraightLineRun> Cache = new();
    /// <summary>
    /// Held during the measurement as well, so tests running in parallel wait for a result instead
    /// of simulating the same car twice.
    /// </summary>
    private static readonly Lock Gate = new();

    public static StraightLineRun For(int garageIndex)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(garageIndex, out var run))
            {
                run = Measure(CarCatalogue.GarageCar(garageIndex).Design);
                Cache[garageIndex] = run;
            }

            return run;
        }
    }

    private static StraightLineRun Measure(CarDesign design)
    {
        var (world, car) = Drive.OnStraight(design);
        var start = car.Position;
        car.Input = new Vehicles.Dynamics.DriveInput(1f, 0f, 0f);
        // NaN means not reached yet, so only the first crossing of each speed is stored, and it
        // stays NaN if none happens.
        float t = 0f, t100 = float.NaN, t320 = float.NaN, d320 = float.NaN, top = 0f;
        // The car drives towards −Z, so start.Z minus its current Z is the distance covered.
        while (start.Z - car.Position.Z < Length && t < 120f)
        {
            world.Step(TestWorld.Step, false);
            t += TestWorld.Step;
            if (float.IsNaN(t100) && car.SpeedKmh >= 100f) t100 = t;
            if (float.IsNaN(t320) && car.SpeedKmh >= 320f)
            {
                t320 = t;
                d320 = start.Z - car.Position.Z;
            }

            top = MathF.Max(top, car.SpeedKmh);
        }

        return new StraightLineRun(t100, t320, d320, top);
    }
}
