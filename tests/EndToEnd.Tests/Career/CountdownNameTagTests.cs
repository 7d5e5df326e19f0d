/*
 * Counts the rivals' enabled 3D labels on each frame of one race and keeps the worst count seen in
 * the briefing and in the countdown. The counts are taken by hooks while the game runs and
 * asserted after it exits.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The race's briefing lines and countdown numbers never print over a rival's name tag: the tags hide until "GO!".</summary>
public class CountdownNameTagTests
{
    static int TagsShown(RaceLevel r) => r.Opponents.Sum(o => o.Object.GetComponentsInChildren<TextLabel3D>().Count(t => t.Enabled));

    [Fact]
    public void Rivals_name_tags_hide_while_the_countdown_counts_and_come_back_at_GO()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        // -1 marks a phase whose frames were never seen. It fails the comparison with 0, so a run
        // without a countdown cannot pass as one with hidden tags.
        int during = -1, briefing = -1, after = -1, all = -1;
        level.EachFrame(r => { if (r.Manager!.Go is { IsAlive: true, Text: "3" or "2" or "1" }) during = Math.Max(during, TagsShown(r)); });
        level.EachFrame(r => { if (r.Manager!.Mission.InBriefing && r.Manager.Go is { IsAlive: true, Text.Length: > 0 }) briefing = Math.Max(briefing, TagsShown(r)); });
        level.At(19, r =>
        {
            after = TagsShown(r);
            // Counts hidden labels too, so the comparison with the enabled ones shows that every
            // tag came back.
            all = r.Opponents.Sum(o => o.Object.GetComponentsInChildren<TextLabel3D>(includeHidden: true).Count);
        });
        var result = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "19.5"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.True(after > 0, "the rivals carry no name tags to test with");
        Assert.Equal(0, during);
        Assert.Equal(0, briefing);
        Assert.Equal(all, after);
    }
}
