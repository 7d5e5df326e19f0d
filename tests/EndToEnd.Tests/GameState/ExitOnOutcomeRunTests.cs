/*
 * Plays the HudTest scene headless to check what --exit-on-outcome does when a level ends. One
 * test finishes a level and then fails one in a second run of the same HeadlessGame, so the stored
 * money carries over. The other test leaves the flag out and expects no outcome line.
 */
using System.Text.RegularExpressions;
using ApexDrive.EndToEnd.Tests.Harness;

namespace ApexDrive.EndToEnd.Tests.GameState;

public class ExitOnOutcomeRunTests
{
    [Fact]
    public void A_completed_level_prints_the_outcome_line_with_the_reward_and_quits_and_the_money_is_kept()
    {
        using var game = new HeadlessGame();
        var script = game.Script("at 1 press ForceComplete");
        var first = game.Run("--scene", "HudTest", "--script", script, "--exit-on-outcome", "--game-seconds", "30");
        Assert.Equal(0, first.ExitCode);
        var line = first.Output.TrimEnd().Split('\n')[^1].TrimEnd('\r');
        var m = Regex.Match(line, @"^outcome: Level Completed money: 0 -> (\d+)$");
        Assert.True(m.Success, line);
        int after = int.Parse(m.Groups[1].Value);
        Assert.InRange(after, 10000, 24999);

        // Same instance, same data directory: the failed level must start from the balance the
        // first run left and end on it unchanged.
        var second = game.Run("--scene", "HudTest", "--script", game.Script("at 1 press ForceFail"), "--exit-on-outcome", "--game-seconds", "30");
        Assert.Equal($"outcome: Level Failed money: {after} -> {after}", second.Output.TrimEnd().Split('\n')[^1].TrimEnd('\r'));
    }

    [Fact]
    public void Without_the_flag_an_outcome_does_not_end_the_run()
    {
        using var game = new HeadlessGame();
        var run = game.Run("--scene", "HudTest", "--script", game.Script("at 1 press ForceFail"), "--game-seconds", "3.0002");
        Assert.Null(run.LastLine("outcome:"));
    }
}
