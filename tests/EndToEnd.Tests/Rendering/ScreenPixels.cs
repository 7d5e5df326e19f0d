using Raylib_cs;

namespace ApexDrive.EndToEnd.Tests.Rendering;

/// <summary>Reads back what the frame being drawn holds so far.</summary>
static class ScreenPixels
{
    /// <summary>Flushes the pending draw batch and returns the window's pixels, row by row from the top.</summary>
    public static unsafe Color[] Read(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var colors = Raylib.LoadImageColors(image);
        var copy = new Color[width * height];
        for (int i = 0; i < copy.Length; i++) copy[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        return copy;
    }
}
