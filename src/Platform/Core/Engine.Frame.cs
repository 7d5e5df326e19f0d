/*
 * Drives one frame of the engine: Step calls the private stages below in a fixed order, and they
 * work on lists that creation, destruction and sequence starts fill. Components and sequences that
 * end are first only marked, and their entries are swept out afterwards, which keeps the index
 * loops valid while handlers change the world. EndOfFrame applies the queued removals,
 * destructions and scene load, then Compact drops the dead entries. Exceptions from components,
 * sequences and posted work go to ReportError, which throws again when ThrowOnError is set.
 */
using System.Diagnostics;

namespace ApexDrive.Platform.Core;

public sealed partial class Engine
{
    /// <summary>
    /// Game seconds not yet simulated, carried from frame to frame; less than one fixed step once
    /// StepPhysics returns.
    /// </summary>
    double _physicsAccumulator;

    // The handlers and tests the frame hands to components and lists, made with the class: a lambda of its own is
    // made the first time it runs, which for the first object destroyed or the first sequence finished was mid-race.
    static readonly Action<Component> CallFirstRun = static x => x.OnFirstRun();
    static readonly Action<Component> CallCreated = static x => x.OnCreated();
    static readonly Action<Component> CallEnabled = static x => x.OnEnabled();
    static readonly Action<Component> CallDisabled = static x => x.OnDisabled();
    static readonly Action<Component> CallDestroyed = static x => x.OnDestroyed();
    static readonly Predicate<Component> FirstRunDoneOrRemoved = static c => c.FirstRunDone || c.IsRemoved;
    static readonly Predicate<Component> ComponentRemoved = static c => c.IsRemoved;
    static readonly Predicate<Sequence> SequenceFinished = static s => s.IsFinished;
    static readonly Predicate<SceneObject> ObjectDestroyed = static o => o.IsDestroyed;

    /// <summary>Raised at the start of each frame, after posted work and before the UI reads input (play scripts hook here).</summary>
    public event Action? FrameStarting;

    /// <summary>Raised at the very end of each frame, after destruction and scene loads.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Runs one frame of <paramref name="realStep"/> real seconds:
    /// posted work, UI input, the clock, fixed physics steps with their trigger and collision handlers,
    /// first-run handlers, frame handlers, timed sequences, late handlers, then end-of-frame destruction and scene loads.
    /// </summary>
    public void Step(double realStep)
    {
        long startTicks = Stopwatch.GetTimestamp();
        long startBytes = GC.GetAllocatedBytesForCurrentThread();

        // Drains until empty, so work posted by one of these actions runs in this same frame.
        while (_posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { ReportError("posted work", e); }
        }

        FrameStarting?.Invoke();
        Ui.ProcessInput(Input);
        Time.Advance(realStep);

        StepPhysics();
        RunFirstRuns();
        RunFrameHandlers();
        RunSequences();
        RunLateHandlers();
        Audio.Update(Time);
        EndOfFrame();
        Input.EndFrame();
        FrameEnded?.Invoke();

        // Taken after FrameEnded, so its subscribers count towards the frame's time; the bytes are
        // those of this thread alone.
        Stats.Record(Stopwatch.GetElapsedTime(startTicks).TotalMilliseconds,
            GC.GetAllocatedBytesForCurrentThread() - startBytes, Time.DeltaTime);
    }

    /// <summary>
    /// Turns a varying frame time into whole fixed steps and keeps the rest. With a step of 0.02
    /// and a frame of 0.05, two steps run and 0.01 waits for the next frame. The 1e-7 lets a step
    /// run when rounding leaves the sum a hair short.
    /// </summary>
    void StepPhysics()
    {
        _physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedStep;
        int steps = 0;
        while (_physicsAccumulator >= step - 1e-7 && steps < 8)
        {
            _physicsAccumulator -= step;
            Physics.Step(step);
            steps++;
        }
        // After eight steps the remaining time is dropped, so a long stall slows the simulation
        // instead of piling up work for later frames.
        if (steps == 8) _physicsAccumulator = 0;
    }

    void RunFirstRuns()
    {
        // Count is read again on each pass, so a component that goes live inside a first-run
        // handler gets its own first run in this frame.
        for (int i = 0; i < _pendingFirstRun.Count; i++)
        {
            var c = _pendingFirstRun[i];
            if (c.IsRemoved || c.FirstRunDone) continue;
            if (!c.Live) continue; // stays queued until live
            // Set before the call, so a handler that throws is not run again next frame.
            c.FirstRunDone = true;
            Guard(c, CallFirstRun);
        }
        _pendingFirstRun.RemoveAll(FirstRunDoneOrRemoved);
    }

    void RunFrameHandlers()
    {
        // The count is fixed up front: a component created by a frame handler is appended behind
        // it and waits for the next frame.
        int count = _frameComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _frameComponents[i];
            if (!c.Live || !c.FirstRunDone) continue;
            try { c.OnFrame(); }
            catch (Exception e) { ReportError($"{c.GetType().Name} on {c.Object.Name}", e); }
        }
    }

    void RunLateHandlers()
    {
        int count = _lateComponents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateComponents[i];
            if (!c.Live || !c.FirstRunDone) continue;
            try { c.OnLateFrame(); }
            catch (Exception e) { ReportError($"{c.GetType().Name} on {c.Object.Name}", e); }
        }
    }

    internal Sequence StartSequence(Component owner, IEnumerator<Wait> routine) => StartSequence(new Sequence(owner, routine));

    /// <summary>
    /// Runs the first step at once and lists the sequence only if it has more to do. Started is set
    /// before the owner is checked, so a sequence refused because its owner is gone cannot be
    /// started again either.
    /// </summary>
    internal Sequence StartSequence(Sequence s)
    {
        if (s.Started) throw new InvalidOperationException("a sequence starts once");
        s.Started = true;
        if (!s.Owner.IsAlive) { s.Stop(); return s; }
        s.WaitStartedFrame = Time.FrameCount;
        if (AdvanceSequence(s)) _sequences.Add(s);
        return s;
    }

    bool AdvanceSequence(Sequence s)
    {
        try
        {
            return s.Advance(Time);
        }
        catch (Exception e)
        {
            ReportError($"sequence of {s.Owner.GetType().Name} on {s.Owner.Object.Name}", e);
            return false;
        }
    }

    /// <summary>
    /// Leaves the stopped entries in the list, because RunSequences may be walking it when a
    /// handler gets here.
    /// </summary>
    internal void StopSequences(Component owner)
    {
        foreach (var s in _sequences) if (s.Owner == owner) s.Stop();
    }

    void RunSequences()
    {
        long frame = Time.FrameCount;
        // Sequences started during this loop lie beyond the count; they have already had their
        // first step and must not get a second in this frame.
        int count = _sequences.Count;
        bool anyFinished = false;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s.IsFinished) { anyFinished = true; continue; }
            if (!s.Owner.IsAlive && s.Owner.Object.IsDestroyed) { s.Stop(); anyFinished = true; continue; }
            if (!s.IsDue(Time, frame, s.WaitStartedFrame)) continue;
            // Moved on before advancing, so that the wait the routine yields next is measured from
            // this frame.
            s.WaitStartedFrame = frame;
            if (!AdvanceSequence(s)) anyFinished = true;
        }
        if (anyFinished) _sequences.RemoveAll(SequenceFinished);
    }

    /// <summary>Number of timed sequences still running.</summary>
    public int RunningSequenceCount
    {
        get { int n = 0; foreach (var s in _sequences) if (!s.IsFinished) n++; return n; }
    }

    void EndOfFrame()
    {
        if (_removeQueue.Count > 0)
        {
            foreach (var c in _removeQueue)
            {
                RetireComponent(c);
                c.Object.ComponentList.Remove(c);
            }
            _removeQueue.Clear();
        }
        // Walked by index because OnDisabled and OnDestroyed handlers may call Destroy; what they
        // add is destroyed in this same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();

        if (_requestedScene != null)
        {
            var next = _requestedScene;
            // Cleared before loading, so a scene requested while this one is being built is kept
            // for the end of the next frame.
            _requestedScene = null;
            LoadSceneNow(next);
        }
        Compact();
    }

    /// <summary>
    /// Sweeps the lists only when a dirty flag says something died, keeping the survivors in
    /// creation order.
    /// </summary>
    void Compact()
    {
        if (_componentsDirty)
        {
            _components.RemoveAll(ComponentRemoved);
            _frameComponents.RemoveAll(ComponentRemoved);
            _lateComponents.RemoveAll(ComponentRemoved);
            foreach (var s in _sequences) if (s.Owner.IsRemoved) s.Stop();
            _sequences.RemoveAll(SequenceFinished);
            _componentsDirty = false;
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(ObjectDestroyed);
            _objectsDirty = false;
        }
    }
}
