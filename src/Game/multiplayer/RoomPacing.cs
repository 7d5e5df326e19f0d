using System.Diagnostics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// Keeps a headless game in step with the wall clock while it is connecting or connected to the room service: the players of a
/// room share one timeline (the wait for an opponent, the race itself), so a game without a window must not run its
/// frames faster than real time there. <see cref="Pace"/> game frames' seconds go by per real second (1 = real time;
/// tests may run rooms faster, every player at the same pace).
/// </summary>
public sealed class RoomPacing(Func<bool> inRoomService, double pace)
{
    public double Pace { get; } = pace > 0 ? pace : 1;

    bool active;
    long anchorTicks;
    double anchorFrames;

    /// <summary>Called by the host after each headless frame; waits while the frames are ahead of the wall clock.</summary>
    public void AfterFrame(Engine engine)
    {
        if (!inRoomService())
        {
            active = false;
            return;
        }
        double frames = engine.Time.RealTime;
        if (!active)
        {
            active = true;
            anchorTicks = Stopwatch.GetTimestamp();
            anchorFrames = frames;
            return;
        }
        double ahead = (frames - anchorFrames) / Pace - Stopwatch.GetElapsedTime(anchorTicks).TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.5)));
    }
}
