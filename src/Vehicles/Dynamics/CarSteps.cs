using System.Runtime.CompilerServices;
using Jitter2;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// Steps the cars of one world from a single hook on each of the world's step and sub-step events, in the order the cars
/// were made, as hooking each car on its own would. A car leaving (a wreck cleared, a player leaving a room) takes
/// itself off a list with room to spare instead of taking a handler out of the world's events, which builds a new
/// handler list each time.
/// </summary>
internal sealed class CarSteps
{
    private static readonly ConditionalWeakTable<World, CarSteps> ByWorld = new();

    private readonly List<VehicleDynamics?> cars = new(16);
    private int stepping;
    private bool gaps;

    private CarSteps(World world)
    {
        world.PreSubStep += SubStep;
        world.PreStep += Step;
    }

    /// <summary>Steps <paramref name="car"/> with <paramref name="world"/> from the next step on, after every car added before it.</summary>
    public static void Add(World world, VehicleDynamics car) => ByWorld.GetValue(world, static w => new CarSteps(w)).cars.Add(car);

    /// <summary>Stops stepping <paramref name="car"/>; the cars after it keep their order.</summary>
    public static void Remove(World world, VehicleDynamics car)
    {
        if (!ByWorld.TryGetValue(world, out var steps)) return;
        // Looked for by reference: the list's own search makes an equality comparer on its first use.
        int i = steps.cars.Count - 1;
        while (i >= 0 && !ReferenceEquals(steps.cars[i], car)) i--;
        if (i < 0) return;
        if (steps.stepping > 0)
        {
            // Taken off while the cars are being stepped: leave a gap, closed once the step is over.
            steps.cars[i] = null;
            steps.gaps = true;
        }
        else steps.cars.RemoveAt(i);
    }

    private void SubStep(TimeStep step)
    {
        stepping++;
        try
        {
            // A car made during the step waits for the next one, as a handler added to an event being raised does.
            for (int i = 0, n = cars.Count; i < n; i++) cars[i]?.OnSubStep(step);
        }
        finally { Done(); }
    }

    private void Step(TimeStep step)
    {
        stepping++;
        try
        {
            for (int i = 0, n = cars.Count; i < n; i++) cars[i]?.OnStep(step);
        }
        finally { Done(); }
    }

    private void Done()
    {
        if (--stepping > 0 || !gaps) return;
        gaps = false;
        cars.RemoveAll(static c => c is null);
    }
}
