/*
 * Tests sequences, which are iterators that yield waits and are resumed by the engine as its
 * frames pass. Runner logs the game time before and after a single wait, so the number of entries
 * tells how far a sequence got and their difference how long it waited. The tests cover scaled
 * time, sequences prepared ahead, stopping with the owner, and waiting on a task.
 */
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

public class SequenceTests
{
    sealed class Runner : Component
    {
        /// <summary>
        /// Reserved up front so that adding an entry doesn't grow the list inside the stretch where
        /// allocation must be zero.
        /// </summary>
        public readonly List<(string Step, double At)> Log = new(8);

        /// <summary>
        /// An iterator body doesn't run when the method is called, only when it is advanced, so
        /// "start" marks the moment the sequence really begins.
        /// </summary>
        public IEnumerable<Wait> Steps(double wait)
        {
            Log.Add(("start", Time.Time));
            yield return Wait.Seconds(wait);
            Log.Add(("after", Time.Time));
        }
    }

    static Runner NewRunner(Engine e) => e.CreateObject("r").AddComponent<Runner>();

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        using var e = TestEngine.Create();
        var r = NewRunner(e);
        r.StartSequence(r.Steps(1));
        Assert.Single(r.Log);
    }

    [Theory]
    [InlineData(1.0, 2.0, 2.0)]
    [InlineData(0.5, 2.0, 4.0)]
    [InlineData(0.001, 2.0, 2000.0)]
    public void Waits_run_in_scaled_game_time(double scale, double wait, double expectedRealSeconds)
    {
        using var e = TestEngine.Create();
        // The slowest case takes steps of 2000 / 200 = 10 real seconds; the limit is raised so
        // they aren't cut short.
        e.Time.MaxRealStep = 1000;
        var r = NewRunner(e);
        e.Time.Scale = scale;
        r.StartSequence(r.Steps(wait));
        double step = expectedRealSeconds / 200;
        int frames = 0;
        // The wait should end after about 200 frames; the cap of 1000 keeps a sequence that never
        // resumes from hanging the test.
        while (r.Log.Count < 2 && frames < 1000) { e.Step(step); frames++; }
        Assert.Equal(2, r.Log.Count);
        Assert.InRange(frames * step, expectedRealSeconds, expectedRealSeconds + 2 * step);
        // Log times are game time, so the tolerance is scaled too: at scale 0.001 a 10 s step
        // advances the game by 0.01 s, allowing 2.0 to 2.02.
        Assert.InRange(r.Log[1].At - r.Log[0].At, wait, wait + 2 * step * scale);
    }

    /// <summary>
    /// A sequence made ahead (the slow motion of a wreck, made with the level) starts mid-run without allocating,
    /// runs its first step inside the start call and waits as one started at once; it starts only once, and only on
    /// the component it was made on.
    /// </summary>
    [Fact]
    public void A_prepared_sequence_starts_later_without_allocating_and_only_once()
    {
        using var e = TestEngine.Create();
        var r = NewRunner(e);
        var other = NewRunner(e);
        var prepared = r.PrepareSequence(r.Steps(1));
        e.RunFor(1);
        // A whole second has passed and nothing was logged, so preparing doesn't run the first
        // step.
        Assert.Empty(r.Log);

        long before = GC.GetAllocatedBytesForCurrentThread();
        r.StartSequence(prepared);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Single(r.Log);
        e.RunFor(1.1);
        Assert.Equal(["start", "after"], r.Log.Select(l => l.Step));
        // The lower bound forgives rounding in the summed time; the upper one allows two steps of
        // a sixtieth of a second.
        Assert.InRange(r.Log[1].At - r.Log[0].At, 1 - 1e-9, 1 + 2.0 / 60);

        Assert.Throws<InvalidOperationException>(() => r.StartSequence(prepared));
        Assert.Throws<ArgumentException>(() => other.StartSequence(r.PrepareSequence(r.Steps(1))));
    }

    [Fact]
    public void Sequence_dies_with_its_owner_and_with_stop_all()
    {
        using var e = TestEngine.Create();
        var a = NewRunner(e);
        var b = NewRunner(e);
        a.StartSequence(a.Steps(2));
        b.StartSequence(b.Steps(2));
        b.StartSequence(b.Steps(2));
        e.RunFor(1);
        e.Destroy(a.Object);
        b.StopAllSequences();
        e.RunFor(3);
        Assert.Single(a.Log);
        // Both of b's sequences logged "start" and neither reached "after", as they were stopped
        // halfway through their two second waits.
        Assert.Equal(2, b.Log.Count);
        Assert.Equal(0, e.RunningSequenceCount);
    }

    [Fact]
    public void Several_sequences_on_one_component_run_side_by_side_and_wait_for_tasks()
    {
        using var e = TestEngine.Create();
        var r = NewRunner(e);
        var tcs = new TaskCompletionSource();
        bool done = false;
        IEnumerable<Wait> WaitTask() { yield return Wait.Until(tcs.Task); done = true; }
        r.StartSequence(r.Steps(1));
        r.StartSequence(WaitTask());
        e.RunFor(2);
        Assert.Equal(2, r.Log.Count);
        Assert.False(done);
        // The task completes between frames, and the sequence waiting on it goes on in the next
        // one.
        tcs.SetResult();
        e.RunFrames(1);
        Assert.True(done);
    }
}
