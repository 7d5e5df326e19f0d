/*
 * Renders a track layout into an RGB pixel buffer and saves it as a PNG encoded by hand. Write
 * fits the centreline's bounds into a square, then paints in layers with two local helpers, where
 * Line is a row of Discs and later paint covers earlier. Png then packs the buffer, using Chunk
 * for the framing, Crc32 for the checksums and BigEndian for the integers.
 */
using System.IO.Compression;
using System.Numerics;
using ApexDrive.Game.Content.Tracks;

namespace ApexDrive.Game.Tests.Tracks;

/// <summary>
/// Draws a circuit from above as a PNG, straight from its layout: the road in grey with the line in white, the rails in
/// red, the drop-off in orange and the brake zones as blue bars; north (−z) up, east (+x) right.
/// </summary>
public static class TrackMapPicture
{
    public static void Write(TrackLayout layout, string file, int size = 640)
    {
        var path = layout.Path;
        // Starting from the opposite extremes lets the first sample set both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in path.Samples)
        {
            min = Vector2.Min(min, new Vector2(s.Position.X, s.Position.Z));
            max = Vector2.Max(max, new Vector2(s.Position.X, s.Position.Z));
        }
        // The bounds come from centreline points only, so the margin leaves room for the road's
        // width and the rails.
        min -= new Vector2(40);
        max += new Vector2(40);
        // One scale for both axes keeps the shape true. With size 640 and bounds of 1278 by 700,
        // it is 639 / 1278 = 0.5 pixels per unit, and the rows below 350 stay plain ground.
        float scale = (size - 1) / MathF.Max(max.X - min.X, max.Y - min.Y);
        var pixels = new byte[size * size * 3];
        var ground = layout.Definition.Environment switch
        {
            TrackEnvironment.Desert => (226, 200, 150),
            TrackEnvironment.Snow => (236, 240, 246),
            _ => (120, 170, 100),
        };
        for (int i = 0; i < size * size; i++) (pixels[i * 3], pixels[i * 3 + 1], pixels[i * 3 + 2]) = ((byte)ground.Item1, (byte)ground.Item2, (byte)ground.Item3);

        // Takes a world position and radius, ignoring height. The smallest z lands on row 0, which
        // puts north at the top. The radius is at least one pixel so that thin things still show,
        // and pixels outside the picture are skipped.
        void Disc(Vector3 p, float radius, (int R, int G, int B) c)
        {
            float cx = (p.X - min.X) * scale, cy = (p.Z - min.Y) * scale, r = MathF.Max(1f, radius * scale);
            for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                    if (x >= 0 && y >= 0 && x < size && y < size && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                        (pixels[(y * size + x) * 3], pixels[(y * size + x) * 3 + 1], pixels[(y * size + x) * 3 + 2]) = ((byte)c.R, (byte)c.G, (byte)c.B);
        }
        // Places discs about a pixel apart: 100 units at scale 0.5 gives 50 steps, 2 units each.
        // At least one step is taken, so equal end points don't divide by zero.
        void Line(Vector3 a, Vector3 b, float radius, (int, int, int) c)
        {
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) * scale));
            for (int k = 0; k <= steps; k++) Disc(Vector3.Lerp(a, b, k / (float)steps), radius, c);
        }

        foreach (var s in path.Samples)
            Disc(s.Position, s.Width / 2 + 2f, TrackBuilder.IsDropOff(layout.Definition, s) ? (235, 140, 40) : (70, 70, 76));
        // Dividing by the scale cancels the multiplication in Disc, so these radii are in pixels
        // whatever the size of the circuit.
        foreach (var run in layout.Fences.Runs)
            for (int k = 0; k + 1 < run.Points.Count; k++) Line(run.Points[k], run.Points[k + 1], 0.6f / scale, (200, 30, 30));
        foreach (var z in layout.BrakeZones)
        {
            var s = path.At(z.Distance);
            // Reaches a full road width to each side, so the bar is twice as wide as the road and
            // sticks out past its edges.
            Line(s.Position - s.Right * s.Width, s.Position + s.Right * s.Width, 0.8f / scale, (40, 90, 230));
        }
        var line = path[0];
        Line(line.Position - line.Right * line.Width, line.Position + line.Right * line.Width, 1.5f / scale, (255, 255, 255));
        // A yellow dot 40 along the lap from the line shows which way the circuit is driven.
        Disc(path.At(40f).Position, 3f / scale, (255, 255, 0));
        File.WriteAllBytes(file, Png(pixels, size, size));
    }

    /// <summary>
    /// Expects three bytes per pixel, rows from the top down with no padding.
    /// </summary>
    static byte[] Png(byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgb, y * width * 3, width * 3);
        }
        using var packed = new MemoryStream();
        // The stream must be disposed before packed is read, as that writes the last block and the
        // checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        // Eight bits per channel and colour type 2, plain RGB. The last three bytes stay 0:
        // deflate, standard filtering, no interlacing.
        header[8] = 8; header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data together. The type
    /// must be four ASCII characters to fit the space kept for it.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG asks for, worked bit by bit from the lowest: it starts with all bits set
    /// and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// PNG integers go most significant byte first, so 640 becomes 0, 0, 2, 128.
    /// </summary>
    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
