namespace ApexDrive.Platform.Core;

/// <summary>
/// One long-lived thread of the game's for the small jobs its own thread hands off mid-race (a record written to the
/// disk). Handing a job over allocates nothing on the handing thread: the thread pool, when it had no worker idle
/// (they leave after some seconds without work), made a new worker thread on the caller's thread, with its
/// allocations, in the first second after the start signal. Jobs run one at a time, in the order given.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Jobs that can wait at once before the queue must grow.</summary>
    const int Room = 16;

    static readonly Lock Gate = new();
    static readonly Queue<IThreadPoolWorkItem> Jobs = new(Room);
    static readonly AutoResetEvent Signal = new(false);
    static Thread? _thread;

    /// <summary>Starts the thread if it is not running yet (call it where allocating is fine, as a level is built).</summary>
    public static void EnsureStarted()
    {
        lock (Gate)
        {
            if (_thread != null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "background work" };
            _thread.Start();
        }
    }

    /// <summary>Hands <paramref name="job"/> to the thread, starting it first if needed.</summary>
    public static void Queue(IThreadPoolWorkItem job)
    {
        EnsureStarted();
        lock (Gate) Jobs.Enqueue(job);
        Signal.Set();
    }

    static void Run()
    {
        while (true)
        {
            Signal.WaitOne();
            while (true)
            {
                IThreadPoolWorkItem job;
                lock (Gate)
                {
                    if (!Jobs.TryDequeue(out var next)) break;
                    job = next;
                }
                job.Execute();
            }
        }
    }
}
