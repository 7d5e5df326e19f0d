using System.Runtime.InteropServices;

namespace ApexDrive.Desktop.Rendering;

/// <summary>The OpenGL calls the native renderer does not wrap: depth comparison on a texture, for filtered shadow look-ups, a depth texture's storage, a texture's channel mapping, and a flush.</summary>
internal static partial class NativeGl
{
    const uint Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    const uint MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    const uint SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(uint target, uint name, int value);

    const uint ClipDistance0 = 0x3000;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint capability);

    static bool _clipMissing;

    /// <summary>Turns the first clip distance of the vertex shaders on or off. False when OpenGL cannot be reached.</summary>
    public static bool ClipPlane(bool on)
    {
        if (_clipMissing) return false;
        try
        {
            if (on) GlEnable(ClipDistance0); else GlDisable(ClipDistance0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _clipMissing = true; return false; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    static bool _flushMissing;

    /// <summary>Hands what was drawn so far to the rasteriser. False when OpenGL cannot be reached.</summary>
    public static bool Flush()
    {
        if (_flushMissing) return false;
        try { GlFlush(); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _flushMissing = true; return false; }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with that channel as its alpha (a glyph atlas holds only coverage).
    /// False when OpenGL cannot be reached.
    /// </summary>
    public static bool ReadAsCoverage(uint texture)
    {
        try
        {
            BindTexture(Texture2D, texture);
            TexParameter(Texture2D, SwizzleR, (int)One);
            TexParameter(Texture2D, SwizzleG, (int)One);
            TexParameter(Texture2D, SwizzleB, (int)One);
            TexParameter(Texture2D, SwizzleA, (int)Red);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    const uint DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static unsafe partial void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    /// <summary>
    /// Gives a square depth texture 16-bit storage in place of the native renderer's 32: half the memory the sun's
    /// depth pass writes and the shadow look-ups read, and a cheaper conversion on the software rasteriser, for
    /// depth steps of a few millimetres over the sun's box. False when OpenGL cannot be reached (the texture is kept).
    /// </summary>
    public static unsafe bool SixteenBitDepth(uint depthTexture, int size)
    {
        try
        {
            BindTexture(Texture2D, depthTexture);
            TexImage2D(Texture2D, 0, (int)DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Makes a depth texture answer "lit or not" with four-texel filtering. False when OpenGL cannot be reached.</summary>
    public static bool MakeShadowComparing(uint depthTexture)
    {
        try
        {
            BindTexture(Texture2D, depthTexture);
            TexParameter(Texture2D, CompareMode, (int)CompareRefToTexture);
            TexParameter(Texture2D, CompareFunc, (int)LessOrEqual);
            TexParameter(Texture2D, MinFilter, (int)Linear);
            TexParameter(Texture2D, MagFilter, (int)Linear);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>
/// Settings for the software rasteriser, made in the process environment before the first OpenGL context (the driver
/// reads them once, when it loads).
/// </summary>
internal static partial class SoftwareRasteriser
{
    const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// Most worker threads the software rasteriser gets unless the environment names a number. Its workers share
    /// every frame's tiles and meet at the end of each pass: past eight, the meeting and handing over cost more CPU
    /// than the extra hands save, and the frame rate at a 116 frame cap is no higher (four cost as little, but hold
    /// the frame rate well under it).
    /// </summary>
    public const int MostThreads = 8;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>The thread count to use on a machine with <paramref name="processors"/> processors.</summary>
    public static int ThreadsFor(int processors) => Math.Clamp(processors - 1, 1, MostThreads);

    /// <summary>Sets the worker thread count unless the environment already sets it; false when it could not be set.</summary>
    public static bool ChooseThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return false;
        try { return SetEnv(ThreadsVariable, ThreadsFor(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
