namespace ApexDrive.Platform.Visuals;

/// <summary>
/// An image made in code (RGBA, 8 bits a channel, rows from the top). The renderer uploads it once per
/// <see cref="Version"/>.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        Pixels[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        Pixels[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }

    /// <summary>Fills every pixel from a function of (u, v) in 0..1.</summary>
    /// <remarks>Rows are painted side by side on several threads: the function must only read what it captures.</remarks>
    public Picture Paint(Func<float, float, Color> shader)
    {
        // The menu paints a few pictures of a hundred thousand pixels each before its first frame.
        if (Width * Height >= 1 << 14) Parallel.For(0, Height, y => PaintRow(y, shader));
        else for (int y = 0; y < Height; y++) PaintRow(y, shader);
        MarkChanged();
        return this;
    }

    void PaintRow(int y, Func<float, float, Color> shader)
    {
        for (int x = 0; x < Width; x++) SetPixel(x, y, shader((x + 0.5f) / Width, (y + 0.5f) / Height));
    }
}
