/*
 * Tests scene switching with a component that must survive it. Both scenes build a Keeper, whose
 * creation handler either claims the static Instance and marks its object to be kept, or destroys
 * its own object. Loading the second scene therefore creates a rival that has to remove itself
 * while the first Keeper, its value and its sequences carry on.
 */
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

public class SceneLoadTests
{
    /// <summary>A process-wide singleton: the first copy survives scene loads, later copies destroy themselves.</summary>
    sealed class Keeper : Component
    {
        public static Keeper? Instance;
        public int Value;
        protected internal override void OnCreated()
        {
            // Instance is static and outlives each test's engine, so a Keeper that is dead or
            // belongs to another engine must not block a new one.
            if (Instance == null || !Instance.IsAlive || Instance.Engine != Engine)
            {
                Instance = this;
                Object.KeepAcrossScenesLoads();
            }
            else Engine.Destroy(Object);
        }
    }

    static Engine WithTwoScenes()
    {
        var e = TestEngine.Create();
        e.Scenes.Add(0, "Menu", en => { en.CreateObject("keeper").AddComponent<Keeper>(); en.CreateObject("menuThing"); });
        e.Scenes.Add(1, "Level", en => { en.CreateObject("keeper").AddComponent<Keeper>(); en.CreateObject("levelThing"); });
        return e;
    }

    [Fact]
    public void Load_at_end_of_frame_keeps_survivors_and_later_singleton_copies_destroy_themselves()
    {
        using var e = WithTwoScenes();
        e.LoadSceneNow(e.Scenes.Get(0));
        var first = Keeper.Instance!;
        first.Value = 42;
        e.LoadScene("Level");
        // LoadScene only requests the change: the old scene stays active and its objects findable
        // until a frame has run.
        Assert.Equal("Menu", e.ActiveSceneName);
        Assert.NotNull(e.FindObject("menuThing"));
        e.RunFrames(1);
        Assert.Equal(("Level", 1), (e.ActiveSceneName, e.ActiveSceneIndex));
        Assert.Null(e.FindObject("menuThing"));
        Assert.NotNull(e.FindObject("levelThing"));
        // The second Keeper asked for its destruction while the scene was being built; this frame
        // lets that request complete.
        e.RunFrames(1);
        Assert.Same(first, Keeper.Instance);
        Assert.Equal(42, Keeper.Instance!.Value);
        Assert.Single(e.FindAll<Keeper>());
    }

    [Fact]
    public void Sequence_on_a_survivor_outlives_the_load_it_causes()
    {
        using var e = WithTwoScenes();
        e.LoadSceneNow(e.Scenes.Get(0));
        bool resumed = false;
        // The load is requested at about 0.2 s and the second wait ends near 0.7 s, within the one
        // second run, so resumed proves the sequence crossed the load.
        IEnumerable<Wait> Reload() { yield return Wait.Seconds(0.2); e.LoadScene(1); yield return Wait.Seconds(0.5); resumed = true; }
        Keeper.Instance!.StartSequence(Reload());
        e.RunFor(1);
        Assert.Equal("Level", e.ActiveSceneName);
        Assert.True(resumed);
    }

    [Fact]
    public void Unknown_scene_is_reported_with_its_name()
    {
        using var e = WithTwoScenes();
        var ex = Assert.Throws<ArgumentException>(() => e.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
    }
}
