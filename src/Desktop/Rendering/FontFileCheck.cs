using System.Buffers.Binary;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Checks a TrueType font file before the rasteriser reads it, which trusts every offset in the file: a damaged font
/// would crash the game. The file must be a regular file of sane size with a TrueType table directory whose tables lie
/// inside the file, carry the tables the rasteriser needs, and have a glyph index whose entries stay inside the glyph table.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Largest font file read.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };

    /// <summary>Null when the font at <paramref name="path"/> can be loaded, else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        var bytes = FileCheck.ReadCapped(path, MaxFileBytes, out var problem);
        return bytes == null ? (FileCheck.KindOf(path) == FileKind.Missing ? "it does not exist" : problem) : Problem(bytes);
    }

    /// <summary>Null when <paramref name="font"/> holds a usable TrueType font, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + tables * 16 > font.Length) return "its table directory is cut short";
        Span<int> offsets = stackalloc int[Required.Length];
        Span<int> lengths = stackalloc int[Required.Length];
        offsets.Fill(-1);
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length) return "a table lies outside the file";
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            int k = Array.IndexOf(Required, tag);
            if (k >= 0) { offsets[k] = (int)offset; lengths[k] = (int)length; }
        }
        for (int k = 0; k < Required.Length; k++)
            if (offsets[k] < 0) return $"it has no \"{Required[k]}\" table";
        var head = font.Slice(offsets[1], lengths[1]);
        var maxp = font.Slice(offsets[6], lengths[6]);
        var hhea = font.Slice(offsets[2], lengths[2]);
        var cmap = font.Slice(offsets[0], lengths[0]);
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36 || cmap.Length < 4) return "a header table is cut short";
        int longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (glyphs == 0 || metrics == 0 || metrics > glyphs) return "its glyph counts do not agree";
        if (lengths[3] < metrics * 4) return "its glyph metrics are cut short";
        int cmapTables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + cmapTables * 8 > cmap.Length) return "its character map is cut short";
        for (int i = 0; i < cmapTables; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + i * 8)..]) + 4UL > (ulong)cmap.Length) return "its character map points outside itself";
        var loca = font.Slice(offsets[4], lengths[4]);
        int entry = longOffsets == 0 ? 2 : longOffsets == 1 ? 4 : 0;
        if (entry == 0) return "its glyph index has an unknown format";
        if (loca.Length < (glyphs + 1) * entry) return "its glyph index is cut short";
        long glyf = lengths[5], previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = entry == 2 ? BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]);
            if (at < previous || at > glyf) return "its glyph index points outside the glyph table";
            previous = at;
        }
        return null;
    }
}
