namespace ApexDrive.Platform.Core;

/// <summary>
/// A timed sequence: an iterator started on a component that runs until its next wait and resumes in a later frame.
/// It stops when it returns, when its owner's object is destroyed, or when the owner stops its sequences.
/// </summary>
public sealed class Sequence
{
    readonly IEnumerator<Wait> _routine;
    Wait _wait;
    double _resumeAt;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        _routine = routine;
    }

    /// <summary>The component that started the sequence.</summary>
    public Component Owner { get; }

    /// <summary>True once the sequence has returned or was stopped.</summary>
    public bool IsFinished { get; private set; }

    internal void Stop() => IsFinished = true;

    /// <summary>Runs the routine up to its next wait. Returns false when it has finished.</summary>
    internal bool Advance(GameTime time)
    {
        if (IsFinished) return false;
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch
        {
            IsFinished = true;
            throw;
        }
        if (!more) { IsFinished = true; return false; }
        _wait = _routine.Current;
        _resumeAt = _wait.What switch
        {
            Wait.Kind.GameSeconds => time.Time + _wait.Duration,
            Wait.Kind.RealSeconds => time.RealTime + _wait.Duration,
            _ => 0,
        };
        return true;
    }

    /// <summary>True when the current wait is over.</summary>
    internal bool IsDue(GameTime time, long frame, long startedFrame) => _wait.What switch
    {
        Wait.Kind.NextFrame => frame > startedFrame,
        Wait.Kind.GameSeconds => time.Time >= _resumeAt - 1e-9,
        Wait.Kind.RealSeconds => time.RealTime >= _resumeAt - 1e-9,
        Wait.Kind.Task => _wait.Task!.IsCompleted,
        _ => true,
    };

    internal long WaitStartedFrame;

    /// <summary>True once the sequence was started (a sequence starts once).</summary>
    internal bool Started;
}
