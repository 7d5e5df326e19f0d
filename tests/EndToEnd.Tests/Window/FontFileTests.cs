/*
 * Feeds FontFileCheck.Problem byte arrays and paths, expecting null for a usable font and a reason
 * for a refused one. Most damaged cases start from a real font on the machine: With alters a fresh
 * copy, and TableOffset finds the directory record to corrupt. The last test runs the whole game
 * as a child process, where a refused font must end in a warning and not a crash.
 */
using System.Buffers.Binary;
using ApexDrive.Desktop.Rendering;

namespace ApexDrive.EndToEnd.Tests.Window;

/// <summary>Fonts are checked before the rasteriser reads them: a damaged or missing one falls back to the built-in font.</summary>
public class FontFileTests
{
    const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Reads the file anew on each access, so one case's damage never reaches another's array.
    /// </summary>
    static byte[] Real => File.ReadAllBytes(Font);

    /// <summary>
    /// Returns the position of a table's 16-byte directory record, not of the table itself. Records
    /// start at byte 12, each with its tag at +0, the table's offset at +8 and its length at +12.
    /// </summary>
    static int TableOffset(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag) return 12 + i * 16;
        throw new InvalidOperationException(tag);
    }

    static byte[] With(Action<byte[]> damage)
    {
        var font = Real;
        damage(font);
        return font;
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "text", "not a font at all"u8.ToArray() },
        { "cut in half", Real[..(Real.Length / 2)] },
        { "only the header", Real[..64] },
        { "a table past the end", With(f => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableOffset(f, "glyf") + 12), uint.MaxValue / 2)) },
        { "no glyph index", With(f => "xxxx"u8.CopyTo(f.AsSpan(TableOffset(f, "loca")))) },
        { "a glyph index past the glyphs", With(f =>
            {
                // The damage goes into the table's content, reached through the offset field, so
                // the directory still looks valid.
                int loca = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(TableOffset(f, "loca") + 8));
                f.AsSpan(loca + 8, 8).Fill(0xFF);
            }) },
        { "zero glyphs", With(f => f.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(TableOffset(f, "maxp") + 8)) + 4, 2).Clear()) },
        { "random bytes after the header", With(f => new Random(3).NextBytes(f.AsSpan(12, 16 * 4))) },
    };

    [Fact]
    public void The_fonts_the_game_ships_with_pass()
    {
        foreach (var style in new[] { "", "-Bold", "-Oblique", "-BoldOblique" })
            Assert.Null(FontFileCheck.Problem(Font.Replace(".ttf", style + ".ttf")));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_a_reason(string damage, byte[] content)
    {
        Assert.False(FontFileCheck.Problem(content) is null, damage);
    }

    [Fact]
    public void A_missing_font_a_folder_and_a_device_are_refused()
    {
        Assert.Equal("it does not exist", FontFileCheck.Problem("/nonexistent/font.ttf"));
        Assert.Contains("a folder", FontFileCheck.Problem("/usr/share/fonts"));
        if (OperatingSystem.IsLinux()) Assert.Contains("a device", FontFileCheck.Problem("/dev/zero"));
    }

    [WindowFact]
    public void A_damaged_font_in_the_settings_gives_a_warning_and_the_window_runs_on_the_built_in_font()
    {
        using var game = new GameProcess();
        var broken = Path.Combine(game.DataDir, "Broken.ttf");
        // The path exists and the file begins like a font, so the refusal has to come from its
        // content.
        File.WriteAllBytes(broken, Real[..(Real.Length / 3)]);
        var result = game.Run(["--scene", "Sandbox", "--frames", "20", "--set", "ui-font=" + broken]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains($"font '{broken}' cannot be used", result.Error);
        Assert.Contains("using the built-in font", result.Error);
        Assert.DoesNotContain("crashed", result.Error);
    }
}
