using System.Runtime.InteropServices;
using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>Soft round sprites made in code: a particle puff and a lens glow.</summary>
internal static unsafe class GlowTextures
{
    /// <summary>A white disc whose alpha falls off from the centre with the given sharpness, mipmapped.</summary>
    public static Texture2D Make(int size, float sharpness, float core)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1 ? 0 : MathF.Exp(-r2 * sharpness) * (1 - r2);
                a += core * MathF.Max(0, 1 - MathF.Sqrt(r2) * 6);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = Colors.Byte(a);
            }
        byte* chain = MipChain.Build(pixels, size, size, 4);
        Texture2D t;
        try
        {
            var image = new Image { Data = chain, Width = size, Height = size, Mipmaps = MipChain.Levels(size, size), Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        finally { NativeMemory.Free(chain); }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }
}
