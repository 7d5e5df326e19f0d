/*
 * Briefs the player for a timed lap, then counts the time limit down. timee sets tim only after
 * the start signal; until then TimeCheck returns at once, so the briefing uses up no time.
 * Reaching zero fails the level.
 */
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>The qualifying lap: one lap of 7 checkpoints or more to the line inside the time limit, 120 s unless the scene sets another.</summary>
public sealed partial class Level_Manager
{
    static readonly string?[] TimeTexts = new string?[1000];
    int timeShown = int.MinValue;

    IEnumerable<Wait> timee()
    {
        OpeningBeat();
        FillTexts(TimeTexts, "");
        Show(4, false);
        yield return Wait.Seconds(1);
        Say("Mission Qualifying", -1);
        yield return Wait.Seconds(2);
        Say("Complete the Track Within Given Time ", 14);
        yield return Wait.Seconds(3);
        Say("Ready", 2);
        Show(0, true);
        yield return Wait.Seconds(1);
        MissionStartSignal();
        timeimage?.SetActive(true);
        tim = true;
        yield return Wait.Seconds(0.5);
        RemoveGo();
    }

    void TimeCheck()
    {
        if (!tim) return;
        totaltime -= Time.DeltaTime;
        int shown = Shown(totaltime);
        // The label changes only with the rounded number: 119.6 and 120.4 both read 120.
        if (shown != timeShown && timetxt != null)
        {
            timeShown = shown;
            timetxt.Text = CachedText(TimeTexts, "", shown);
        }
        // Tests the unrounded time: with 0.4 s left the label reads 0 but the level goes on.
        if (totaltime <= 0)
        {
            Engine.Log.Info("time");
            LevelState.Failed(this, FailReason.TimeUp);
        }
    }
}
