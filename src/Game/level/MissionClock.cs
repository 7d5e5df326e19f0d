namespace ApexDrive.Game.Level;

/// <summary>
/// A mission's own time limit: started at "GO!", it measures the game time gone since then (so a pause, which slows
/// game time, slows it too, and a reset to the road neither gives time back nor takes any) and runs out on the first
/// frame at which the whole limit has gone. It stops when the level has an outcome.
/// </summary>
public sealed class MissionClock(double limitSeconds)
{
    /// <summary>Slack on the limit, far below any frame's game time (a paused frame is 1/60000 s): the sum of frame times may fall a hair short of the exact limit.</summary>
    const double Slack = 1e-6;

    /// <summary>The limit in seconds of game time from "GO!".</summary>
    public double Limit { get; } = limitSeconds;

    /// <summary>Game time of "GO!", or null before the clock starts.</summary>
    public double? StartedAt { get; private set; }

    /// <summary>True from "GO!" until the clock runs out or the level has an outcome.</summary>
    public bool Running { get; private set; }

    /// <summary>True once the limit has gone by with the level undecided.</summary>
    public bool RanOut { get; private set; }

    /// <summary>Seconds left at game time <paramref name="now"/> (the whole limit before "GO!", none once run out).</summary>
    public double LeftAt(double now) => RanOut ? 0 : StartedAt is { } at ? Math.Clamp(Limit - (now - at), 0, Limit) : Limit;

    /// <summary>Starts the clock at game time <paramref name="now"/>; a clock started once keeps its start.</summary>
    public void Start(double now)
    {
        if (StartedAt != null) return;
        StartedAt = now;
        Running = true;
    }

    /// <summary>Stops the clock where it stands (the level has been decided).</summary>
    public void Stop() => Running = false;

    /// <summary>Checks the clock at game time <paramref name="now"/>; true on the one frame it runs out.</summary>
    public bool Check(double now)
    {
        if (!Running || StartedAt is not { } at || now - at < Limit - Slack) return false;
        Running = false;
        RanOut = true;
        return true;
    }
}
