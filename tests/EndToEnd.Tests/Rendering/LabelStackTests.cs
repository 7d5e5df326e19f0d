/*
 * Checks LabelStack.Place, which sorts the given array itself and moves overlapping tags apart. As
 * positions in the array change, tests follow a tag by its Label. Two small hand-made cases fix
 * the order and the places, and random crowds check that nothing overlaps.
 */
using ApexDrive.Desktop.Rendering;

namespace ApexDrive.EndToEnd.Tests.Rendering;

/// <summary>Rival name tags seen one behind the other are stacked, never drawn over each other.</summary>
public class LabelStackTests
{
    static LabelStack.Tag T(float x, float y, float depth, int label, float w = 60, float h = 20) =>
        new() { X = x, Y = y, Width = w, Height = h, Depth = depth, Label = label };

    /// <summary>
    /// Strict comparisons: tags that only share an edge do not overlap, such as one from 280 to 300
    /// above one starting at 300.
    /// </summary>
    static bool Overlap(LabelStack.Tag a, LabelStack.Tag b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Tags_on_the_same_spot_stack_upwards_from_the_nearest_whatever_order_they_come_in()
    {
        var tags = new[] { T(100, 300, 90, 0), T(105, 302, 30, 1), T(98, 299, 60, 2) };
        LabelStack.Place(tags);
        // Depths 30, 60 and 90 belong to labels 1, 2 and 0.
        Assert.Equal([1, 2, 0], tags.Select(t => t.Label));
        Assert.Equal(302, tags[0].Y); // the nearest keeps its place
        // Y grows downwards, so each farther tag must end at or above the top of the one before:
        // at most 282, then 262.
        Assert.True(tags[1].Y + tags[1].Height <= tags[0].Y && tags[2].Y + tags[2].Height <= tags[1].Y);
        Assert.All(tags, t => Assert.True(t.Y > 200, "stacked just above, not thrown far away"));
    }

    [Fact]
    public void Tags_apart_keep_their_places()
    {
        // Tags 0 and 2 share a column but leave a gap from 320 to 340.
        var tags = new[] { T(100, 300, 50, 0), T(300, 300, 40, 1), T(100, 340, 60, 2) };
        var before = tags.ToDictionary(t => t.Label, t => (t.X, t.Y));
        LabelStack.Place(tags);
        Assert.All(tags, t => Assert.Equal(before[t.Label], (t.X, t.Y)));
    }

    [Fact]
    public void No_two_tags_overlap_after_placing_a_crowd()
    {
        // The fixed seed repeats the same crowds on each run. Next excludes its upper bound,
        // giving 2 to 8 tags.
        var rng = new Random(7);
        for (int round = 0; round < 50; round++)
        {
            var tags = new LabelStack.Tag[rng.Next(2, 9)];
            for (int i = 0; i < tags.Length; i++)
                tags[i] = T(rng.Next(0, 200), rng.Next(200, 260), rng.Next(5, 250), i, rng.Next(30, 120), rng.Next(14, 27));
            LabelStack.Place(tags);
            for (int i = 0; i < tags.Length; i++)
                for (int j = i + 1; j < tags.Length; j++) Assert.False(Overlap(tags[i], tags[j]), $"round {round}: tags {tags[i].Label} and {tags[j].Label}");
        }
    }
}
