/*
 * Plays forest missions in a headless game until their own checks decide them, or past the moment
 * they could have, and asserts when and why. Per-frame callbacks watch the level's manager and
 * keep the first frame on which something happened, because an outcome stays set on later frames.
 * Timed callbacks set up a situation or sample a label. All are registered before Run and leave
 * their findings in captured locals, which the assertions read once Run has returned.
 */
using System.Numerics;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>How the forest missions are won and lost by their own checks.</summary>
public class MissionOutcomeTests
{
    /// <summary>
    /// Frame is the lateness allowed to an event that can only happen on a 60 Hz frame; Eps absorbs
    /// rounding on the early side.
    /// </summary>
    const double Frame = 1.0 / 60 + 1e-6, Eps = 1e-6;

    /// <summary>"GO!" comes 19.3 s into the speed bomb's sequence (21.3 s into the level); the bomb is armed 15.5 s later.</summary>
    [Theory]
    [InlineData(59.9f, 20, true)]
    [InlineData(60f, 20, false)]
    [InlineData(30f, 25, true)]
    public void The_speed_bomb_goes_off_below_60_kmh_once_armed_15_5_s_after_GO(float kmh, double from, bool goesOff)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        double? blastAt = null, carGoneAt = null;
        bool? outcome = null;
        FailReason reason = FailReason.None;
        level.EachFrame(r =>
        {
            if (r.Manager is not { } m) return;
            // The null check keeps the first frame with an outcome, so blastAt is the moment of
            // failure and not the last frame seen.
            if (m.Outcome is { } o && outcome == null) { outcome = o; reason = m.FailureReason; blastAt = r.Now; }
            if (carGoneAt == null && m.PlayerCar is { } car && !car.Object.IsAlive) carGoneAt = r.Now;
        });
        // The speed is held from a point before the arming at 36.8 s, and the run ends at 40 s,
        // which leaves the check about 3.2 s to trip.
        var result = game.Run(["--scene", "6", "--game-seconds", "40"], e =>
        {
            level.Attach(e);
            level.HoldSpeed(e, from, kmh);
        });

        Assert.Equal(0, result.ExitCode);
        // Exactly 60 km/h must survive: the limit is strict, so the mission is still undecided
        // when the run ends, while 59.9 loses.
        if (!goesOff)
        {
            Assert.Null(blastAt);
            Assert.Null(outcome);
            return;
        }
        // 36.8 s from the level's creation, so the blast must come by about 36.817 s.
        const double Armed = 21.3 + 15.5;
        Assert.InRange(blastAt!.Value, Armed - Eps, Armed + Frame);
        // The car goes up in the frame the bomb goes off or the next.
        Assert.InRange(carGoneAt!.Value, blastAt.Value - Eps, blastAt.Value + Frame);
        Assert.False(outcome);
        Assert.Equal(FailReason.Bomb, reason);
    }

    [Fact]
    public void An_idle_player_is_caught_by_the_police_once_the_chase_is_armed()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        (double At, float Distance, FailReason Reason)? caught = null;
        float nearestBefore = float.MaxValue;
        level.EachFrame(r =>
        {
            // Once the catch is stored nothing more is sampled, so nearestBefore holds only
            // distances from frames before it.
            if (r.Manager is not { } m || caught != null) return;
            var police = m.MissionAs<PoliceMission>()!;
            if (m.Outcome == false) caught = (r.Now, police.policedistance, m.FailureReason);
            else if (police.policetimespend > 0) nearestBefore = MathF.Min(nearestBefore, police.policedistance);
        });
        var result = game.Run(["--scene", "8", "--exit-on-outcome", "--game-seconds", "150"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.StartsWith("outcome: Level Failed", result.LastLine("outcome:"));
        Assert.NotNull(caught);
        // Armed 17 s into the sequence, 4 s after "GO!".
        Assert.True(caught.Value.At >= 19, $"caught at {caught.Value.At}");
        Assert.True(caught.Value.Distance < 5f);
        // Together with the distance under 5 m at the catch, this shows that the police had not
        // already been within range on an earlier sampled frame.
        Assert.True(nearestBefore >= 5f, $"nearest before the catch {nearestBefore}");
        Assert.Equal(FailReason.Caught, caught.Value.Reason);
    }

    /// <summary>Both cars are held still, the first police car put exactly this far along the x axis from the player's.</summary>
    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, null)]
    public void The_police_catch_within_5_m_and_not_at_5_m(float metres, bool? outcome)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        bool? seen = null;
        float measured = 0;
        // Half a second after the check is armed at 19 s, so the placed distance is judged
        // straight away.
        level.At(19.5, r =>
        {
            var m = r.Manager!;
            var player = m.PlayerCar!.Object.GetComponent<Body>()!;
            var police = m.MissionAs<PoliceMission>()!.PoliceCar!.GetComponent<Body>()!;
            // Kinematic bodies with no velocity stay where they are put, so the distance still
            // holds when it is read at 20 s.
            foreach (var b in new[] { player, police }) { b.IsKinematic = true; b.Velocity = Vector3.Zero; b.AngularVelocity = Vector3.Zero; }
            var p = player.Transform.Position;
            player.Teleport(p, player.Transform.Rotation);
            police.Teleport(p + new Vector3(metres, 0, 0), player.Transform.Rotation);
        });
        level.At(20, r => { measured = r.Manager!.MissionAs<PoliceMission>()!.policedistance; seen = r.Manager.Outcome; });
        var result = game.Run(["--scene", "8", "--game-seconds", "20.1"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(metres, measured, 3);
        // The boundary case needs exactly 5: a value a hair below would pass the rounded
        // comparison and yet count as a catch.
        if (metres == 5f) Assert.Equal(5f, measured);
        Assert.Equal(outcome, seen);
    }

    [Fact]
    public void The_qualifying_lap_is_lost_120_s_after_GO_and_the_clock_counts_down_in_whole_seconds()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        (double At, FailReason Reason)? lost = null;
        string? clockAfterGo = null, clockLater = null;
        bool? clockShown = null;
        // 0.2 s after "GO!" 119.8 s are left and the label reads 120; at 69.7 s 59.3 are left and
        // it reads 59. The figure is thus rounded to the nearest second, neither cut off nor
        // rounded up.
        level.At(9.2, r => { clockAfterGo = r.Manager!.timetxt!.Text; clockShown = r.Manager.timeimage!.ActiveInHierarchy; });
        level.At(69.7, r => clockLater = r.Manager!.timetxt!.Text);
        level.EachFrame(r => { if (lost == null && r.Manager is { Outcome: false } m) lost = (r.Now, m.FailureReason); });
        var result = game.Run(["--scene", "11", "--exit-on-outcome", "--game-seconds", "140"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.True(clockShown);
        Assert.Equal("120", clockAfterGo);
        Assert.Equal("59", clockLater);
        // "GO!" at 9 s.
        Assert.InRange(lost!.Value.At, 129 - Frame, 129 + Frame);
        Assert.Equal(FailReason.TimeUp, lost.Value.Reason);
    }

    [Fact]
    public void The_drift_is_won_on_the_frame_the_counter_reaches_4000_and_the_label_runs_a_frame_behind()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        int lastCount = 0;
        double? reachedAt = null, wonAt = null;
        string? firstLabel = null;
        bool labelBehind = true;
        level.At(2.0, r => firstLabel = r.Manager!.drifttxt!.Text);
        level.EachFrame(r =>
        {
            if (r.Manager is not { } m) return;
            int count = m.MissionAs<DriftMission>()!.driftvalue;
            // lastCount still holds the previous frame's count here, so it must be updated last.
            // If the count goes from 3990 to 4000, the label must still end in 3990. One mismatch
            // clears the flag for good.
            if (count > 0 && count <= DriftMission.DriftTarget && m.drifttxt!.Text != "Total Drift =4000 / " + lastCount) labelBehind = false;
            if (reachedAt == null && count >= DriftMission.DriftTarget) reachedAt = r.Now;
            if (wonAt == null && m.Outcome == true) wonAt = r.Now;
            lastCount = count;
        });
        var result = game.Run(["--scene", "7", "--autodrive", "--exit-on-outcome", "--game-seconds", "600"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("Total Drift =4000 / 0", firstLabel);
        Assert.True(labelBehind);
        // Without this, two nulls would compare equal below. Both times are taken from r.Now, so
        // exact equality means the same frame.
        Assert.NotNull(reachedAt);
        Assert.Equal(reachedAt, wonAt);
        Assert.StartsWith("outcome: Level Completed", result.LastLine("outcome:"));
    }
}
