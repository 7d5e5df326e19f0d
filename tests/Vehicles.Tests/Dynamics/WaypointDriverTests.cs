using System.Numerics;
using ApexDrive.Vehicles.Dynamics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Tests.Dynamics;

public class WaypointDriverTests
{
    // A 60 m straight into a ring of 40 m radius, a car at speed on the straight heading for the bend.
    static List<Vector3> Route()
    {
        var points = new List<Vector3>();
        for (int i = 0; i < 12; i++) points.Add(new Vector3(0, 0, i * 5f));
        for (int i = 1; i < 48; i++)
        {
            float a = i * MathF.PI / 48f;
            points.Add(new Vector3(40f - 40f * MathF.Cos(a), 0, 60f + 40f * MathF.Sin(a)));
        }
        return points;
    }

    static float Aim(WaypointDriver d)
    {
        d.Update(new Vector3(0, 0, 20), Axes.Forward, new Vector3(0, 0, 30), 1 / 60f);
        return d.TargetSpeed;
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(12f)]
    public void The_speed_aimed_for_before_a_bend_follows_the_cornering_grip_set_after_the_route_was_measured(float grip)
    {
        var fresh = new WaypointDriver(Route(), loop: false) { CorneringAcceleration = grip };
        var changed = new WaypointDriver(Route(), loop: false);
        float before = Aim(changed);
        changed.CorneringAcceleration = grip;

        Assert.Equal(Aim(fresh), Aim(changed));
        Assert.True(grip > 8.5f ? Aim(changed) > before : Aim(changed) < before, $"{before} -> {Aim(changed)}");
        // The bend's own limit at that grip, given time to brake for it.
        Assert.InRange(Aim(fresh), MathF.Sqrt(grip * 40f), 60f);
    }
}
