/*
 * Checks that the physics world's broad-phase tree enlarges its hash set of pairs as a scene fills
 * up. The slot count is read from an empty world, 900 touching boxes are added and stepped, and
 * the count is read again. The boxes must also still rest at their height, so that growing has not
 * cost them their contact with the ground.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Platform.Tests.Physics;

public class PairSetTests
{
    [Fact]
    public void The_pair_set_starts_small_and_grows_when_a_scene_makes_more_pairs_than_it_holds()
    {
        using var e = TestEngine.Create();
        var tree = e.Physics.World.DynamicTree;
        int startSlots = tree.HashSetInfo.TotalSize;
        Assert.InRange(startSlots, 1, 4096);

        var ground = e.CreateObject("ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent(new BoxCollider { Size = new Vector3(80, 1, 80) });
        // 30 x 30 boxes side by side: each meets the ground and its neighbours, well over the set's first size.
        var boxes = new List<SceneObject>();
        for (int x = 0; x < 30; x++)
        for (int z = 0; z < 30; z++)
        {
            // A step of 1.02 leaves 0.02 between unit boxes, so they start close but not
            // overlapping. Centres run from -15 to 14.58, well inside the 80 wide ground, whose
            // top is at 0.
            var box = e.CreateObject("box", new Vector3(x * 1.02f - 15, 0.5f, z * 1.02f - 15));
            box.AddComponent(new BoxCollider { Size = Vector3.One });
            box.AddComponent(new Body { Mass = 10 });
            boxes.Add(box);
        }
        e.RunFor(0.5);

        Assert.True(tree.HashSetInfo.TotalSize > startSlots, $"set stayed at {tree.HashSetInfo.TotalSize} slots");
        Assert.True(tree.HashSetInfo.Count > startSlots / 2);
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f));
    }
}
