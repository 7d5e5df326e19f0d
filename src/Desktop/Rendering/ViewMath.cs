using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// View and projection matrices in row-vector form (as System.Numerics composes them: clip = p · view · projection),
/// for OpenGL clip space. The world is left-handed (an object's +X is its right), so the view maps the camera's
/// right to screen right, up to screen up and forward into the screen.
/// </summary>
public static class ViewMath
{
    /// <summary>World-to-eye matrix of a camera at <paramref name="eye"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Axes.Up, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return View(eye, r, u, f);
    }

    /// <summary>World-to-eye matrix from an orthonormal camera basis.</summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1);

    /// <summary>Perspective projection with a vertical field of view in degrees; depth maps to -1..1.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1,
            M43 = 2 * far * near / (near - far),
        };
        return m;
    }

    /// <summary>Orthographic projection of a box ±halfWidth × ±halfHeight, depth from near to far in front.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new()
    {
        M11 = 1 / halfWidth,
        M22 = 1 / halfHeight,
        M33 = -2 / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1,
    };

    /// <summary>
    /// Projects a world point to pixels (origin top-left). False when the point is behind the camera.
    /// <paramref name="eyeDepth"/> is the distance along the view axis.
    /// </summary>
    public static bool WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, Vector2 screenSize, out Vector2 pixel, out float eyeDepth)
    {
        var c = Vector4.Transform(new Vector4(world, 1), viewProjection);
        eyeDepth = c.W;
        if (c.W <= 1e-3f) { pixel = default; return false; }
        float x = c.X / c.W, y = c.Y / c.W;
        pixel = new Vector2((x * 0.5f + 0.5f) * screenSize.X, (0.5f - y * 0.5f) * screenSize.Y);
        return true;
    }

    /// <summary>The same matrix in the column-vector layout the native renderer expects.</summary>
    public static Matrix4x4 ToNative(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
