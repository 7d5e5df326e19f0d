using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Platform.Tests.Physics;

/// <summary>
/// The first time something happens to the bodies of a world, its step allocates nothing: the physics library's
/// lists for it were given their room when the world was made.
/// </summary>
public class FirstContactTests
{
    /// <summary>
    /// Swept bodies (as a car closing on a wall or a rival is) are thrown at a wall and at a tower of boxes, which
    /// they scatter as a ram scatters a pile of debris: the sweep's bodies, shapes, queries and hits, the pairs
    /// it finds, the contacts broken and put off, the solver's islands, the search that splits the tower's island and
    /// the tree's moved shapes all have room from the start. Run on a thread of its own, so that no other test has
    /// warmed the library for it.
    /// </summary>
    [Fact]
    public void Swept_bodies_scattering_a_tower_of_boxes_allocate_nothing()
    {
        long allocated = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var e = TestEngine.Create();
                var ground = e.CreateObject("ground", new Vector3(0, -0.5f, 0));
                ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
                var wall = e.CreateObject("wall", new Vector3(0, 1, 30));
                wall.AddComponent(new BoxCollider { Size = new Vector3(20, 2, 0.5f) });
                var boxes = new List<Body>();
                for (int i = 0; i < 12; i++) boxes.Add(Box(e, new Vector3(0, 0.5f + i, -20), swept: false));
                var toWall = Box(e, new Vector3(-3, 0.5f, 0), swept: true);
                var toWall2 = Box(e, new Vector3(3, 0.5f, 0), swept: true);
                var toRow = Box(e, new Vector3(0, 6.5f, 10), swept: true);
                e.RunFor(0.5);

                long before = GC.GetAllocatedBytesForCurrentThread();
                toWall.Velocity = new Vector3(0, 0, 80);
                toWall2.Velocity = new Vector3(0, 0, 90);
                toRow.Object.Transform.Position = new Vector3(0, 6.5f, 10);
                toRow.Velocity = new Vector3(0, 0, -70);
                e.RunFor(3);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(toWall.Object.Transform.Position.Z < 30, "the swept box went through the wall");
                Assert.Contains(boxes, b => b.Object.Transform.Position.Z < -21);
            }
            catch (Exception x) { failure = x; }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.Equal(0, allocated);
    }

    static Body Box(Engine e, Vector3 at, bool swept)
    {
        var box = e.CreateObject("box", at);
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        return box.AddComponent(new Body { Mass = 10, ContinuousCollision = swept });
    }
}
