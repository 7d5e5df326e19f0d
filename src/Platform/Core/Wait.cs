namespace ApexDrive.Platform.Core;

/// <summary>What a timed sequence waits for before it resumes.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, GameSeconds, RealSeconds, Task }

    internal readonly Kind What;
    internal readonly double Duration;
    internal readonly Task? Task;

    Wait(Kind what, double seconds, Task? task) { What = what; Duration = seconds; Task = task; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many seconds of scaled game time (stretched by the time scale).</summary>
    public static Wait Seconds(double seconds) => new(Kind.GameSeconds, seconds, null);

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, seconds, null);

    /// <summary>Resume in the first frame after the task has completed (successfully or not).</summary>
    public static Wait Until(Task task) => new(Kind.Task, 0, task);
}
