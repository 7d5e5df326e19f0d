using System.Runtime.InteropServices;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Mipmap chains made on the CPU, each level the 2×2 box average of the one above it down to 1×1. Asking the driver
/// for mipmaps costs far more on the software rasteriser: it compiles a drawing program for each texture format the
/// first time (about 90 ms each at start-up), and it runs on the thread that draws.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Levels of a full chain for a <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2) levels++;
        return levels;
    }

    /// <summary>Bytes of the whole chain: every level, the largest first, as the texture upload reads them.</summary>
    public static long Bytes(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        for (int l = 0, w = width, h = height; l < Levels(width, height); l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * bytesPerPixel;
        return total;
    }

    /// <summary>
    /// Copies <paramref name="level0"/> and appends the smaller levels, in native memory the caller frees with
    /// <see cref="NativeMemory.Free"/>. An odd edge folds its last row or column into the level below.
    /// </summary>
    public static byte* Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel)
    {
        long total = Bytes(width, height, bytesPerPixel);
        var chain = (byte*)NativeMemory.Alloc((nuint)total);
        level0[..(width * height * bytesPerPixel)].CopyTo(new Span<byte>(chain, width * height * bytesPerPixel));
        byte* src = chain;
        int sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * bytesPerPixel;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    byte* a = src + ((long)y0 * sw + x0) * bytesPerPixel, b = src + ((long)y0 * sw + x1) * bytesPerPixel;
                    byte* c = src + ((long)y1 * sw + x0) * bytesPerPixel, d = src + ((long)y1 * sw + x1) * bytesPerPixel;
                    byte* o = dst + ((long)y * dw + x) * bytesPerPixel;
                    for (int k = 0; k < bytesPerPixel; k++) o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
