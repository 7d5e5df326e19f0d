using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

public class BackgroundWorkTests
{
    sealed class Job(List<int> done, int id, CountdownEvent finished) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            lock (done) done.Add(id);
            finished.Signal();
        }
    }

    /// <summary>
    /// Jobs handed to the game's background thread run off the caller's thread, one at a time in the order given, and
    /// handing one over allocates nothing on the caller's thread once the thread is started (a level's mark of play
    /// written mid-race).
    /// </summary>
    [Fact]
    public void Jobs_run_in_order_on_the_background_thread_and_handing_one_over_allocates_nothing()
    {
        var done = new List<int>(16);
        using var finished = new CountdownEvent(9);
        var jobs = Enumerable.Range(0, 9).Select(i => new Job(done, i, finished)).ToArray();
        BackgroundWork.EnsureStarted();
        BackgroundWork.Queue(jobs[0]);
        Assert.True(SpinWait.SpinUntil(() => finished.CurrentCount == 8, TimeSpan.FromSeconds(10)), "the first job did not run");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < jobs.Length; i++) BackgroundWork.Queue(jobs[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)), "the jobs did not all run");
        Assert.Equal(0, allocated);
        lock (done) Assert.Equal(Enumerable.Range(0, 9), done);
    }
}
