/*
 * Pins down the order in which the engine calls a component's handlers and when hiding and
 * destruction take effect. Recorder writes each call to a list, and the tests compare that list
 * after batches, single frames and visibility changes. Because the list only grows, later
 * assertions skip the entries already checked. The expected order is created, enabled, first, then
 * one frame entry for each live frame.
 */
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        public Recorder? Peer;
        /// <summary>
        /// Logs whether Peer was already set, which shows if creation ran before or after the
        /// caller finished wiring the object.
        /// </summary>
        protected internal override void OnCreated() => Calls.Add($"created peer={(Peer != null)}");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnFirstRun() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Handlers_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var e = TestEngine.Create();
        Recorder a = null!;
        // Creation handlers are held back until the batch ends; without it a would log peer=False,
        // since Peer is assigned after AddComponent.
        e.Batch(() =>
        {
            a = e.CreateObject("a").AddComponent<Recorder>();
            var b = e.CreateObject("b").AddComponent<Recorder>();
            a.Peer = b; // set after the add: creation must still see it
        });
        Assert.Equal(new[] { "created peer=True", "enabled" }, a.Calls);

        e.RunFrames(2);
        Assert.Equal(new[] { "created peer=True", "enabled", "first", "frame", "frame" }, a.Calls);

        a.Enabled = false;
        e.RunFrames(1);
        a.Enabled = true;
        e.RunFrames(1);
        // Skips the five entries checked above. The frame spent disabled adds nothing, and
        // enabling again doesn't repeat "first".
        Assert.Equal(new[] { "disabled", "enabled", "frame" }, a.Calls.Skip(5));

        e.Destroy(a.Object);
        // Destroy only marks the object here; the flag for the request is set at once, the one for
        // completion after the frame.
        Assert.False(a.Object.IsDestroyed);
        Assert.True(a.Object.IsDestroyRequested);
        e.RunFrames(1);
        Assert.True(a.Object.IsDestroyed);
        // Eight entries precede these (five plus three). The object still gets its last frame
        // before it is disabled and destroyed.
        Assert.Equal(new[] { "frame", "disabled", "destroyed" }, a.Calls.Skip(8));
        Assert.Null(e.FindObject("a"));
    }

    [Fact]
    public void Hidden_object_is_created_when_first_shown_and_children_follow_their_parent()
    {
        using var e = TestEngine.Create();
        var parent = e.CreateObject("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        // The component sits under a hidden parent, so not even its creation handler has run.
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.Null(e.FindFirst<Recorder>());
        Assert.NotNull(parent.FindChild("child", includeHidden: true));

        parent.SetActive(true);
        Assert.Equal(new[] { "created peer=False", "enabled" }, r.Calls);
        parent.SetActive(false);
        Assert.Equal("disabled", r.Calls[^1]);
        e.RunFrames(1);
        Assert.DoesNotContain("first", r.Calls); // never live in a frame yet
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_tag_lookup_skips_them()
    {
        using var e = TestEngine.Create();
        var p = e.CreateObject("p");
        var c = p.CreateChild("c");
        c.Tag = "CP";
        Assert.Same(c, e.FindWithTag("CP"));
        e.Destroy(p);
        // The child was not destroyed directly and no frame has run, yet the pending destruction
        // of its parent already hides it from the lookup.
        Assert.Null(e.FindWithTag("CP"));
        e.RunFrames(1);
        Assert.True(c.IsDestroyed);
        Assert.Empty(e.Objects);
    }
}
