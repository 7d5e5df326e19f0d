namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Places the screen rectangles of name tags so that none is drawn over another: the nearest tag keeps its place and
/// each farther tag that would cover one already placed moves up until it sits just above it. Two rivals seen far
/// away one behind the other then read as two names stacked, not as one jumble of letters.
/// </summary>
internal static class LabelStack
{
    /// <summary>One tag: its rectangle in pixels (top-left corner, size), its depth and what it draws.</summary>
    public struct Tag
    {
        public float X, Y, Width, Height, Depth, FontSize, Fade;
        public int Label;
    }

    /// <summary>Gap kept between two stacked tags, as a part of a tag's height.</summary>
    const float Gap = 0.1f;

    /// <summary>Sorts <paramref name="tags"/> nearest first and moves each farther one clear of those before it.</summary>
    public static void Place(Span<Tag> tags)
    {
        for (int i = 1; i < tags.Length; i++)
        {
            var t = tags[i];
            int j = i - 1;
            while (j >= 0 && tags[j].Depth > t.Depth) { tags[j + 1] = tags[j]; j--; }
            tags[j + 1] = t;
        }
        for (int i = 1; i < tags.Length; i++)
        {
            // Every move puts the tag strictly higher, so a pass per tag placed before it is enough.
            for (int pass = 0; pass < i; pass++)
            {
                bool moved = false;
                for (int j = 0; j < i; j++)
                {
                    if (!Overlap(tags[i], tags[j])) continue;
                    tags[i].Y = tags[j].Y - tags[i].Height * (1 + Gap);
                    moved = true;
                }
                if (!moved) break;
            }
        }
    }

    static bool Overlap(in Tag a, in Tag b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
