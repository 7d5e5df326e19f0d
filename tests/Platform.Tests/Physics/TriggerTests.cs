using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Platform.Tests.Physics;

public class TriggerTests
{
    sealed class Counter : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEntered(Collider other) => Events.Add("in " + other.Object.Name);
        protected internal override void OnTriggerLeft(Collider other) => Events.Add("out " + other.Object.Name);
    }

    static SceneObject Zone(Engine e, string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var z = e.CreateObject(name, at);
        z.Transform.Rotation = Transform.YawRotation(yaw);
        z.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return z;
    }

    static Body Mover(Engine e, Vector3 at)
    {
        var o = e.CreateObject("car", at);
        o.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        return o.AddComponent(new Body { Mass = 1000, IsKinematic = true });
    }

    [Fact]
    public void A_body_passing_through_overlapping_volumes_enters_and_leaves_each_once()
    {
        using var e = TestEngine.Create();
        var a = Zone(e, "A", new Vector3(0, 0, 20), new Vector3(10, 4, 6)).AddComponent<Counter>();
        var b = Zone(e, "B", new Vector3(0, 0, 23), new Vector3(10, 4, 6), yaw: 30).AddComponent<Counter>();
        var car = Mover(e, Vector3.Zero);
        var carEvents = car.Object.AddComponent<Counter>();
        car.Velocity = new Vector3(0, 0, 20); // through both and out the far side
        e.RunFor(3);
        Assert.Equal(new[] { "in car", "out car" }, a.Events);
        Assert.Equal(new[] { "in car", "out car" }, b.Events);
        Assert.Equal(2, carEvents.Events.Count(x => x.StartsWith("in")));
        Assert.Equal(2, carEvents.Events.Count(x => x.StartsWith("out")));
    }

    [Fact]
    public void Resting_inside_reports_once_and_static_volumes_never_meet()
    {
        using var e = TestEngine.Create();
        var zone = Zone(e, "Z", Vector3.Zero, new Vector3(10, 10, 10)).AddComponent<Counter>();
        var other = Zone(e, "Z2", Vector3.Zero, new Vector3(4, 4, 4)).AddComponent<Counter>();
        Mover(e, Vector3.Zero);
        e.RunFor(2);
        Assert.Equal(new[] { "in car" }, zone.Events);
        Assert.Equal(new[] { "in car" }, other.Events);
    }

    [Fact]
    public void Rotated_box_uses_its_true_shape_not_its_bounds()
    {
        using var e = TestEngine.Create();
        // A thin volume at 45 degrees: its bounds cover the car, the box itself does not.
        var zone = Zone(e, "diag", Vector3.Zero, new Vector3(30, 4, 1), yaw: 45).AddComponent<Counter>();
        Mover(e, new Vector3(8, 0, -8 + 4));
        e.RunFrames(3);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void Dynamic_boxes_fall_collide_and_report_contacts()
    {
        using var e = TestEngine.Create();
        var ground = e.CreateObject("ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent(new BoxCollider { Size = new Vector3(50, 1, 50) });
        var box = e.CreateObject("box", new Vector3(0, 5, 0));
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        box.AddComponent(new Body { Mass = 10 });
        var hits = box.AddComponent<Hits>();
        e.RunFor(3);
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Contains("ground", hits.Names);
        Assert.True(e.Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(box, hit.Object);
        Assert.InRange(hit.Distance, 8.9f, 9.1f);
    }

    sealed class Hits : Component
    {
        public readonly List<string> Names = new();
        protected internal override void OnCollided(Collision c) => Names.Add(c.Other.Name);
    }
}
