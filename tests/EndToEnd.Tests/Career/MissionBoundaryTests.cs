/*
 * Brings each mission to the edge of its win or loss rule and checks which side it falls on. One
 * test method serves all cases: the switch registers hooks for the chosen case on the level and
 * sets the length of the run, then a single run plays them. Hooks add a line to a shared list when
 * something is off, and the end of the method checks that list and the last outcome.
 */
using System.Numerics;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>Each mission kind won and lost at its exact boundary, on the forest levels with an idle player.</summary>
public class MissionBoundaryTests
{
    public enum Case
    {
        BombAtExactly60, BombJustBelow60,
        TopSpeedShownAs320ButBelow, TopSpeedAt320,
        QualifyingClockInGameTime,
        DemolitionWithOneRivalStanding, DemolitionWithAllWrecked, DemolitionAllWreckedTooFewCheckpoints,
        CheckpointEnteredThreeTimes,
        RaceFromSecondPlace, RaceFromFirstPlace,
    }

    /// <summary>The case, its scene, and the outcome it must have come to by the end of the run (null: none).</summary>
    public static TheoryData<Case, string, bool?> Cases => new()
    {
        { Case.BombAtExactly60, "6", null },
        { Case.BombJustBelow60, "6", false },
        { Case.TopSpeedShownAs320ButBelow, "9", null },
        { Case.TopSpeedAt320, "9", true },
        { Case.QualifyingClockInGameTime, "11", null },
        { Case.DemolitionWithOneRivalStanding, "10", false },
        { Case.DemolitionWithAllWrecked, "10", true },
        { Case.DemolitionAllWreckedTooFewCheckpoints, "10", false },
        { Case.CheckpointEnteredThreeTimes, "11", null },
        { Case.RaceFromSecondPlace, "5", null },
        { Case.RaceFromFirstPlace, "5", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_kind_is_decided_at_its_exact_boundary(Case c, string scene, bool? outcome)
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        // Enough for the demolition cases, whose last step comes at 20.5 s; the other cases set
        // their own length.
        double seconds = 26;
        var checks = new List<string>();
        // Attach comes first in this delegate, and the speed cases add their own start step behind
        // it.
        Action<Engine> started = level.Attach;
        void Wreck(RaceLevel r, int count) { foreach (var e in r.Opponents.Take(count)) e.Wreck(); }
        // The count is set before the move, so the crossing is judged with it.
        void CrossWith(RaceLevel r, int checkpoints) { r.Manager!.CP = checkpoints; r.MovePlayerTo(r.Tagged("LC").Transform.Position); }

        switch (c)
        {
            case Case.BombAtExactly60 or Case.BombJustBelow60:
                // "GO!" at 21.3 s, the bomb armed 15.5 s later.
                started += e => level.HoldSpeed(e, 22, c == Case.BombAtExactly60 ? 60f : 59.9f);
                // The bomb is armed at 21.3 + 15.5 = 36.8 s, so the speed is held for about 3 s
                // with the bomb live.
                seconds = 40;
                break;
            case Case.TopSpeedShownAs320ButBelow or Case.TopSpeedAt320:
                // 319.55 is rounded to 320 on the display yet is still below the target, which
                // shows that the rule uses the speed itself and not the text.
                started += e => level.HoldSpeed(e, 11, c == Case.TopSpeedAt320 ? 320f : 319.55f);
                level.At(13, r => checks.Add(r.Manager!.drifttxt!.Text));
                seconds = 14;
                break;
            case Case.QualifyingClockInGameTime:
                // "GO!" at 9 s; from 12 s game time runs at a quarter of real time.
                level.At(12, r => r.Engine.Time.Scale = 0.25);
                // At 20 s of game time 11 s have passed since "GO!", so 109 s must be left. A
                // clock in real time would have lost 32 s over the last 8 s of game time and shown
                // about 85.
                level.At(20, r =>
                {
                    float left = r.Manager!.MissionAs<QualifyingMission>()!.totaltime;
                    if (MathF.Abs(left - (120f - (float)(r.Now - 9.0))) > 0.05f) checks.Add($"{left:0.00} s left at {r.Now:0.00}");
                });
                seconds = 21;
                break;
            case Case.DemolitionWithOneRivalStanding:
                level.At(20, r => Wreck(r, 2)).At(20.5, r => CrossWith(r, 7));
                break;
            case Case.DemolitionWithAllWrecked:
                level.At(20, r => Wreck(r, 3)).At(20.5, r => CrossWith(r, 7));
                break;
            case Case.DemolitionAllWreckedTooFewCheckpoints:
                level.At(20, r => Wreck(r, 3)).At(20.5, r => CrossWith(r, 6));
                break;
            case Case.CheckpointEnteredThreeTimes:
                Vector3 away = default;
                level.At(15, r => away = r.Manager!.PlayerCar!.Position);
                // Enters the same checkpoint at 16, 17 and 18 s and leaves it half a second after
                // each, so every entry is a new contact. Both counters must still read 1.
                for (int i = 0; i < 3; i++)
                {
                    level.At(16 + i, r => r.MovePlayerTo(r.Tagged("CP").Transform.Position));
                    level.At(16.5 + i, r => r.MovePlayerTo(away));
                }
                level.At(20, r => { if (r.Manager!.CP != 1 || r.Player!.M_CP != 1) checks.Add($"CP {r.Manager.CP}, M_CP {r.Player!.M_CP}"); });
                seconds = 21;
                break;
            case Case.RaceFromSecondPlace or Case.RaceFromFirstPlace:
                level.At(20, r =>
                {
                    r.Player!.lap = 2;
                    // A rival on a higher lap is ahead wherever it is on the track.
                    r.Opponents[0].lap = c == Case.RaceFromSecondPlace ? 3 : 1;
                    r.Opponents[1].lap = 1;
                    CrossWith(r, 7);
                });
                // From second place the crossing still counts, taking the lap from 2 to 3, but
                // brings no outcome.
                level.At(21, r => { if (c == Case.RaceFromSecondPlace && r.Player!.lap != 3) checks.Add($"lap {r.Player!.lap}"); });
                seconds = 22;
                break;
        }
        var result = game.Run(["--scene", scene, "--exit-on-outcome", "--game-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)], started);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(outcome, level.LastOutcome);
        // The text is recorded in both top speed cases but compared only here; in the remaining
        // cases any entry is a fault.
        if (c == Case.TopSpeedShownAs320ButBelow) Assert.Equal(["Top Speed = 320 / 320"], checks);
        else if (c != Case.TopSpeedAt320) Assert.Empty(checks);
    }
}
