using RColor = Raylib_cs.Color;
using Color = ApexDrive.Platform.Visuals.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>Colour conversions between the engine's floats and the renderer's bytes.</summary>
internal static class Colors
{
    public static RColor ToNative(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor ToNative(Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
