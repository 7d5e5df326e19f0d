using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ApexDrive.Platform.Physics;

/// <summary>
/// The physics library keeps scratch memory per thread and makes it the first time it is needed: the buffers of its
/// deep-overlap solver the first time two shapes sink well into each other (the held rivals let go at "GO!" and
/// pressing on the car beside them), the search queues of its island split the first time two touching bodies part.
/// A race made them on the frame that first needed them. Stepping a throwaway world of two boxes that overlap deeply
/// and then part makes them once for the thread that runs the game's world, before its first frame.
/// </summary>
internal static class ThreadScratchWarmup
{
    [ThreadStatic] static bool _warm;

    /// <summary>True once this thread's scratch memory was made.</summary>
    internal static bool IsWarm => _warm;

    internal static void EnsureForThisThread()
    {
        if (_warm) return;
        _warm = true;
        using var world = new World { SolveMode = SolveMode.Deterministic, Gravity = JVector.Zero };
        var a = world.CreateRigidBody();
        a.AddShape(new BoxShape(1));
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(1));
        b.Position = new JVector(0.5f, 0, 0);
        world.Step(0.01f, multiThread: false);
        b.Position = new JVector(50, 0, 0);
        a.Velocity = b.Velocity = JVector.Zero;
        world.Step(0.01f, multiThread: false);
        world.Step(0.01f, multiThread: false);

        // A swept body closing fast on another, which it meets within the step.
        b.Position = new JVector(3, 0, 0);
        a.EnableCcd = true;
        a.Velocity = new JVector(300, 0, 0);
        world.Step(0.01f, multiThread: false);
        world.Step(0.01f, multiThread: false);
        ReserveIslandSearch();
    }

    /// <summary>Bodies the island split's search can visit on each side before its lists must grow.</summary>
    internal const int SearchedBodies = 256;

    /// <summary>
    /// The island split searches from both bodies of a broken contact with lists of this thread's, made for the two
    /// boxes above with room for four: a car leaving a pile of debris grew them. They are given room for a crowd.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicMethods, "Jitter2.Collision.IslandHelper", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The members are kept by the dependency above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The members are kept by the dependency above.")]
    static void ReserveIslandSearch()
    {
        try
        {
            var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
                ContactPoolSizing.Reserve(helper?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null), SearchedBodies);
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or NotSupportedException)
        {
        }
    }
}
