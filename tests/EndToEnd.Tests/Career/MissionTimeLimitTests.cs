using System.Globalization;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>
/// The time limit of the drift, the top speed and the demolition, on the forest levels: an idle player loses on the
/// first frame at which the whole limit of game time has gone since "GO!", not a frame before, whatever pauses and
/// resets came in between; a mission won before the limit stays won.
/// </summary>
public class MissionTimeLimitTests
{
    public enum Case { Idle, PausedForTenSeconds, ResetToTheRoad, WonASecondBeforeTheLimit }

    public static TheoryData<string, Case> Cases => new()
    {
        { "7", Case.Idle },                      // drift, 6:00
        { "9", Case.PausedForTenSeconds },       // top speed, 2:00
        { "10", Case.ResetToTheRoad },           // demolition, 4:00
        { "9", Case.WonASecondBeforeTheLimit },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_is_lost_on_the_frame_the_limit_runs_out(string scene, Case c)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        var limit = Mission.Create(ApexDrive.Game.Content.SceneIndex.OfCareerLevel(int.Parse(scene)).Kind).Clock!.Limit;
        double previous = 0;
        long goFrame = -1;
        (double Before, double At, long Frames)? ranOut = null;
        string? figureAtStart = null, figureAtEnd = null, why = null, title = null;
        int resets = 0;
        level.EachFrame(r =>
        {
            var m = r.Manager!;
            if (m.StartSignalAt is { } go)
            {
                if (goFrame < 0) goFrame = r.Engine.Time.FrameCount;
                // The clock shows from the frame after "GO!" (the start signal comes after the level's frame check).
                if (r.Now > go) figureAtStart ??= m.ClockView!.Figure!.Text;
                if (ranOut == null && m.Outcome == false)
                {
                    ranOut = (previous - go, r.Now - go, r.Engine.Time.FrameCount - goFrame);
                    figureAtEnd = m.ClockView!.Figure!.Text;
                }
            }
            previous = r.Now;
            resets = r.Engine.FindFirst<ResetToRoad>()?.Resets ?? resets;
            if (r.Engine.FindFirst<ResultsPanel>()?.Lines.FirstOrDefault(l => l.Name == "Why") is { Value: { } v }) why = v;
            title = Canvas_Panels.instance?.GameStateTxt?.Text ?? title;
        });
        Action<ApexDrive.Platform.Core.Engine> started = level.Attach;
        var args = new List<string> { "--scene", scene, "--exit-on-outcome", "--game-seconds", (limit + 30).ToString(CultureInfo.InvariantCulture) };
        if (c == Case.PausedForTenSeconds) args.AddRange(["--script", game.Script("at 30 press Pause", "at 40 real press Resume")]);
        if (c == Case.ResetToTheRoad) args.AddRange(["--script", game.Script($"at 40 press {ResetButton.Name}")]);
        // "GO!" comes 10 s into the top-speed level: 320 km/h a second before its limit, which runs out in the outcome's 2 s.
        if (c == Case.WonASecondBeforeTheLimit) started += e => level.HoldSpeed(e, 10 + limit - 1, TopSpeedMission.TopSpeedTarget);
        var result = game.Run(args, started);

        Assert.Equal(0, result.ExitCode);
        int outOfTime = result.Log.Split('\n').Count(l => l.TrimEnd('\r').EndsWith("INFO  out of time", StringComparison.Ordinal));
        if (c == Case.WonASecondBeforeTheLimit)
        {
            Assert.True(level.LastOutcome);
            Assert.Equal(0, outOfTime);
            Assert.Equal(GlobalGameManager.CompletedTitle, title);
            Assert.StartsWith("outcome: " + GlobalGameManager.CompletedTitle, result.LastLine("outcome:"));
            return;
        }
        Assert.False(level.LastOutcome);
        Assert.Equal(FailReason.OutOfTime, level.Manager?.FailureReason ?? FailReason.OutOfTime);
        Assert.Equal(1, outOfTime);
        Assert.Contains("level outcome: failed (OutOfTime)", result.Log);
        Assert.Equal("Out of time", why);
        Assert.Equal(GlobalGameManager.FailedTitle, title);
        Assert.StartsWith("outcome: " + GlobalGameManager.FailedTitle, result.LastLine("outcome:"));
        // Lost on the frame the limit of game time has gone since "GO!", not the one before it.
        Assert.NotNull(ranOut);
        Assert.True(ranOut.Value.At >= limit - 1e-6 && ranOut.Value.Before < limit - 1e-6, $"lost {ranOut.Value.At:0.000000} s after \"GO!\", the frame before at {ranOut.Value.Before:0.000000} s");
        Assert.Equal(MissionClockView.Format((int)limit), figureAtStart);
        Assert.Equal("0:00", figureAtEnd);
        // Ten real seconds of pause are 600 frames that hardly move game time: the clock is not a count of frames.
        if (c == Case.PausedForTenSeconds) Assert.InRange(ranOut.Value.Frames, limit * 60 + 590, limit * 60 + 610);
        else Assert.InRange(ranOut.Value.Frames, limit * 60 - 1, limit * 60 + 1);
        if (c == Case.ResetToTheRoad) Assert.Equal(1, resets);
    }
}
