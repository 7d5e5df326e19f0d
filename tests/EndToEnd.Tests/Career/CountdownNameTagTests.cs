using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The race's countdown numbers never print over a rival's name tag: the tags hide from "Ready" to "GO!".</summary>
public class CountdownNameTagTests
{
    static int TagsShown(RaceLevel r) => r.Opponents.Sum(o => o.Object.GetComponentsInChildren<TextLabel3D>().Count(t => t.Enabled));

    [Fact]
    public void Rivals_name_tags_hide_while_the_countdown_counts_and_come_back_at_GO()
    {
        using var game = new HeadlessGame();
        var level = new RaceLevel();
        int during = -1, before = -1, after = -1;
        level.At(10, r => before = TagsShown(r));
        level.EachFrame(r => { if (r.Manager!.Go is { IsAlive: true, Text: "3" or "2" or "1" }) during = Math.Max(during, TagsShown(r)); });
        level.At(19, r => after = TagsShown(r));
        var result = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "19.5"], level.Attach);

        Assert.Equal(0, result.ExitCode);
        Assert.True(before > 0, "the rivals carry no name tags to test with");
        Assert.Equal(0, during);
        Assert.Equal(before, after);
    }
}
