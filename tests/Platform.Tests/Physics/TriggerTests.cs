/*
 * Runs small scenes in a real engine and checks what colliders report: trigger volumes being
 * entered and left, boxes resting on floors, contacts and a ray cast. Most tests place volumes
 * with Zone and a kinematic car with Mover, step the engine, then compare the names a Counter
 * wrote down. Events arrive while the engine steps, so a scene must be run before its lists are
 * read. Lists are compared whole where a repeated or misplaced event would be an error.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Writes down trigger events in the order they arrive, under the name of the other object. It
    /// works on either side: on a volume it lists cars, on the car it lists volumes.
    /// </summary>
    sealed class Counter : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEntered(Collider other) => Events.Add("in " + other.Object.Name);
        protected internal override void OnTriggerLeft(Collider other) => Events.Add("out " + other.Object.Name);
    }

    /// <summary>
    /// Makes a trigger box with no Body, which is what makes it a static volume. The yaw is in
    /// degrees, and a positive one turns the box's own x axis towards -z.
    /// </summary>
    static SceneObject Zone(Engine e, string name, Vector3 at, Vector3 size, float yaw = 0)
    {
        var z = e.CreateObject(name, at);
        z.Transform.Rotation = Transform.YawRotation(yaw);
        z.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return z;
    }

    /// <summary>
    /// The car is 2 wide and 4 long, so it reaches 1 m to the sides and 2 m ahead and behind. Being
    /// kinematic it goes where its velocity or a teleport takes it, and needs no ground under it.
    /// </summary>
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
        // Three seconds at 20 m/s bring the car to z = 60. A spans z 17 to 23 and the turned B
        // about 17.9 to 28.1, so the car is inside both for a while and clear of both at the end.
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
        // The car sits at the centre of both volumes for the whole run. The volumes overlap each
        // other too, so a static pair being reported would show up as an extra "in Z" or "in Z2".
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
        // The volume's long axis runs along z = -x, and the car's centre at (8, -4) is 4 / √2 =
        // 2.83 m from it. The car reaches 2.12 m towards the axis and the volume is 0.5 m thick on
        // that side, 2.62 in all, so they miss by about 0.2 m. The bounds reach 10.96 m along x
        // and z and do cover the car.
        Mover(e, new Vector3(8, 0, -8 + 4));
        e.RunFrames(3);
        Assert.Empty(zone.Events);
    }

    // The car (2 x 1 x 4 at the origin) against a turned volume: the centre of one inside the other either way (the
    // car on a long volume's axis 8 m from its middle), the mirror image of that, well clear, a corner poking in with
    // neither centre inside, and that corner just clear.
    [Theory]
    [InlineData(-6.93f, 4f, 30f, 1f, 30f, true)]
    [InlineData(-6.93f, -4f, 30f, 1f, 30f, false)]
    [InlineData(0.3f, 0f, 0.5f, 0.5f, 10f, true)]
    [InlineData(3.33f, 0f, 4f, 4f, 45f, true)]
    [InlineData(4.13f, 0f, 4f, 4f, 45f, false)]
    public void A_turned_volume_meets_the_car_where_the_boxes_overlap(float x, float z, float width, float length, float yaw, bool meets)
    {
        using var e = TestEngine.Create();
        var zone = Zone(e, "Z", new Vector3(x, 0, z), new Vector3(width, 4, length), yaw).AddComponent<Counter>();
        Mover(e, Vector3.Zero);
        e.RunFrames(3);
        // For the 4 x 4 volume at 45 degrees the corner reaches 2.83 m towards the car, whose side
        // is at 1, so they touch up to x = 3.83: 3.33 meets and 4.13 does not.
        Assert.Equal(meets ? new[] { "in car" } : Array.Empty<string>(), zone.Events);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("resized")]
    [InlineData("centre moved")]
    [InlineData("parent moved")]
    [InlineData("grandparent moved")]
    [InlineData("given a new parent")]
    public void A_static_volume_changed_by_code_is_found_where_it_now_is(string change)
    {
        using var e = TestEngine.Create();
        var grandparent = e.CreateObject("grandparent");
        var parent = e.CreateObject("parent");
        parent.Transform.SetParent(grandparent.Transform);
        var zone = Zone(e, "Z", new Vector3(200, 0, 0), new Vector3(4, 4, 4));
        zone.Transform.SetParent(parent.Transform);
        var elsewhere = e.CreateObject("elsewhere", new Vector3(-199, 0, 0));
        var events = zone.AddComponent<Counter>();
        Mover(e, Vector3.Zero);
        e.RunFrames(3);
        // The frames before this let the world settle with the volume at x = 200, so the change
        // that follows has to move something already in place.
        Assert.Empty(events.Events);
        // All but one of the changes bring the volume's centre to 200 - 199 = 1, over the car. The
        // resized one keeps its centre and grows to a half width of 202, reaching x = -2.
        switch (change)
        {
            case "moved": zone.Transform.Position = new Vector3(1, 0, 0); break;
            case "resized": zone.GetComponent<BoxCollider>()!.Size = new Vector3(404, 4, 4); break;
            case "centre moved": zone.GetComponent<BoxCollider>()!.Center = new Vector3(-199, 0, 0); break;
            case "parent moved": parent.Transform.LocalPosition = new Vector3(-199, 0, 0); break;
            case "grandparent moved": grandparent.Transform.LocalPosition = new Vector3(-199, 0, 0); break;
            // The new parent stands at -199 and the volume ends up over the car because SetParent
            // keeps the local position of 200, not the world one.
            default: zone.Transform.SetParent(elsewhere.Transform); break;
        }
        e.RunFrames(2);
        Assert.Equal(new[] { "in car" }, events.Events);
    }

    [Fact]
    public void Volumes_entered_in_one_step_are_reported_in_the_order_they_were_made()
    {
        using var e = TestEngine.Create();
        // Volumes spread over a long stretch (a track's worth of cells) and one reaching over all of it.
        for (int i = 0; i < 40; i++) Zone(e, "far" + i, new Vector3(0, 0, 100 + 30 * i), new Vector3(10, 4, 20));
        // The order is neither alphabetical nor by size or position, so a list sorted by any of
        // those would fail.
        var names = new[] { "C", "all", "A", "B" };
        foreach (var n in names)
            Zone(e, n, n == "all" ? new Vector3(0, 0, 600) : new Vector3(0, 0, 50), n == "all" ? new Vector3(20000, 4, 20000) : new Vector3(10, 4, 6));
        // Starts outside even the volume named "all", which ends at x = 10000. The teleport then
        // enters four volumes in one step; the nearest "far" one begins at z = 90 and stays out of
        // it.
        var car = Mover(e, new Vector3(50000, 0, 0));
        var carEvents = car.Object.AddComponent<Counter>();
        e.RunFrames(2);
        Assert.Empty(carEvents.Events);
        car.Teleport(new Vector3(0, 0, 50), Quaternion.Identity);
        e.RunFrames(2);
        Assert.Equal(new[] { "in C", "in all", "in A", "in B" }, carEvents.Events);
    }

    [Theory]
    [InlineData(0f, 0.5f)]   // dropped over the floor: comes to rest on it
    [InlineData(30f, -20f)]  // dropped beside it: falls past
    public void A_box_dropped_on_a_triangle_floor_rests_on_it_and_beside_it_falls(float x, float expectedY)
    {
        using var e = TestEngine.Create();
        var floor = e.CreateObject("floor");
        // A flat 20 x 20 square at height 0, made of two triangles that are both wound to face up.
        floor.AddComponent(new MeshCollider
        {
            Vertices = [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)],
            Indices = [0, 2, 1, 0, 3, 2],
        });
        var box = e.CreateObject("box", new Vector3(x, 5, 0));
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        box.AddComponent(new Body { Mass = 10 });
        e.RunFor(3.2);
        // The sign of expectedY picks the check: 0.5 is a resting height, give or take 0.1, while
        // -20 is just a height the box must have fallen below.
        if (expectedY > 0) Assert.InRange(box.Transform.Position.Y, expectedY - 0.1f, expectedY + 0.1f);
        else Assert.True(box.Transform.Position.Y < expectedY);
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
        // The resting box has its top at 1, so a ray from 10 travels 9 before it meets it. The
        // ground would be met at 10, outside the range accepted below.
        Assert.True(e.Physics.RayCast(new Vector3(0, 10, 0), -Axes.Up, 20, out var hit));
        Assert.Same(box, hit.Object);
        Assert.InRange(hit.Distance, 8.9f, 9.1f);
    }

    /// <summary>
    /// Names may repeat, as a resting body can touch the same thing more than once, so the test
    /// asks whether a name is present and not how often.
    /// </summary>
    sealed class Hits : Component
    {
        public readonly List<string> Names = new();
        protected internal override void OnCollided(Collision c) => Names.Add(c.Other.Name);
    }
}
