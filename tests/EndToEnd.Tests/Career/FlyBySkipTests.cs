using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Level;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>A press skips a level's fly-by straight to the countdown, once the level has been played before; unpressed, the briefing runs as ever.</summary>
public class FlyBySkipTests
{
    static (double? GoAt, bool Skipped, List<string> Texts) Play(HeadlessGame game, string scene, double seconds, params string[] script)
    {
        var level = new RaceLevel();
        bool skipped = false;
        level.EachFrame(r => skipped |= r.Manager!.FlyBySkipped);
        var args = new List<string> { "--scene", scene, "--game-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (script.Length > 0) args.AddRange(["--script", game.Script(script)]);
        var result = game.Run(args, level.Attach);
        Assert.Equal(0, result.ExitCode);
        var go = level.GoTexts.FirstOrDefault(t => t.Text == "GO!");
        return (go.Text == null ? null : go.At, skipped, level.GoTexts.Select(t => t.Text).ToList());
    }

    [Theory]
    [InlineData("5", 18.0, 5 + 7.0)]  // race: "Ready", 3, 2, 1 then "GO!"
    [InlineData("8", 15.0, 5 + 7.0)]  // police escape: "Ready" for 7 s
    [InlineData("6", 21.3, 5 + 9.3)]  // speed bomb: the hand-over after "Ready"
    public void Space_skips_the_fly_by_of_a_level_played_before(string scene, double goAt, double skippedGoAt)
    {
        using var game = new HeadlessGame();
        // The first time the press is ignored: the level has never been played.
        var first = Play(game, scene, goAt + 1, "at 5 hold Space 0.1");
        Assert.False(first.Skipped);
        Assert.InRange(first.GoAt!.Value, goAt - 0.05, goAt + 0.05);

        var second = Play(game, scene, goAt + 1, "at 5 hold Space 0.1");
        Assert.True(second.Skipped);
        Assert.InRange(second.GoAt!.Value, skippedGoAt - 0.05, skippedGoAt + 0.05);
        Assert.Contains("Ready", second.Texts);

        // Unpressed, a level played before runs its whole briefing.
        var third = Play(game, scene, goAt + 1);
        Assert.False(third.Skipped);
        Assert.Equal(first.Texts, third.Texts);
        Assert.InRange(third.GoAt!.Value, goAt - 0.05, goAt + 0.05);
    }

    [Fact]
    public void A_skipped_police_fly_by_still_arms_the_chase_4_s_after_GO()
    {
        using var game = new HeadlessGame();
        Play(game, "8", 16);
        var level = new RaceLevel();
        double? armedAt = null, goAt = null;
        level.EachFrame(r =>
        {
            if (goAt == null && r.Manager!.Go is { IsAlive: true, Text: "GO!" }) goAt = r.Now;
            if (armedAt == null && r.Manager!.MissionAs<PoliceMission>()!.Police) armedAt = r.Now;
        });
        var result = game.Run(["--scene", "8", "--game-seconds", "20", "--script", game.Script("at 5 hold Enter 0.1")], level.Attach);
        Assert.Equal(0, result.ExitCode);
        Assert.InRange(armedAt!.Value - goAt!.Value, 4 - 0.05, 4 + 0.05);
    }
}
