using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Platform.Tests.Physics;

public class ThreadScratchTests
{
    /// <summary>
    /// Two boxes resting on the ground are pushed deep into each other and then pulled apart, as the held rivals are
    /// when they are let go at "GO!": on a thread that has never stepped a world before the engine's (its own thread,
    /// so no other test has made the physics library's scratch memory for it), those steps allocate nothing: the
    /// scratch was made with the engine's world, and the island one box leaves when it meets the other goes back to
    /// a pool with room for it.
    /// </summary>
    [Fact]
    public void Sinking_two_bodies_into_each_other_and_parting_them_allocates_nothing_on_a_new_thread()
    {
        long allocated = -1;
        bool warm = false;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var e = TestEngine.Create();
                warm = ThreadScratchWarmup.IsWarm;
                var ground = e.CreateObject("ground", new Vector3(0, -0.5f, 0));
                ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
                var a = Box(e, new Vector3(-3, 0.5f, 0));
                var b = Box(e, new Vector3(3, 0.5f, 0));
                e.RunFor(1);

                long before = GC.GetAllocatedBytesForCurrentThread();
                b.Transform.Position = new Vector3(-2.4f, 0.5f, 0);
                e.RunFrames(2);
                b.Transform.Position = new Vector3(6, 0.5f, 0);
                e.RunFor(1);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            catch (Exception x) { failure = x; }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.True(warm, "the engine's world did not make this thread's scratch memory");
        Assert.Equal(0, allocated);
    }

    static SceneObject Box(Engine e, Vector3 at)
    {
        var box = e.CreateObject("box", at);
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        box.AddComponent(new Body { Mass = 10 });
        return box;
    }
}
