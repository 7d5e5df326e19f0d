using System.Numerics;
using Raylib_cs;
using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// A depth-only framebuffer seen from the sun, covering a box around the part of the world in front of the camera.
/// The box moves in whole texels so shadow edges do not crawl while the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    uint _fbo;
    uint _depth;

    public int Size { get; private set; }
    public uint DepthTexture => _depth;

    /// <summary>Row-vector view-projection of the sun's box.</summary>
    public Matrix4x4 ViewProjection { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    /// <summary>World size of one texel.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Depth range of the box in metres.</summary>
    public float DepthRange { get; private set; }

    Vector3 _center, _right, _up, _sun;
    float _radius;

    /// <summary>(Re)creates the framebuffer when the size changes. Returns false when the driver refuses it.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && _fbo != 0) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        NativeGl.SixteenBitDepth(_depth, size);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo) || !NativeGl.MakeShadowComparing(_depth)) { Release(); return false; }
        Size = size;
        return true;
    }

    /// <summary>A render target wrapping the framebuffer, for the native begin/end of off-screen drawing.</summary>
    public RenderTexture2D Target => new()
    {
        Id = _fbo,
        Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Texture2D { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
    };

    /// <summary>Places the sun's box of half size <paramref name="radius"/> around <paramref name="center"/>.</summary>
    public void Place(Vector3 center, Vector3 sunDirection, float radius)
    {
        var f = Vector3.Normalize(sunDirection);
        var up0 = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Axes.Up;
        var r = Vector3.Normalize(Vector3.Cross(up0, f));
        var u = Vector3.Cross(f, r);
        float texel = 2 * radius / Size;
        float x = MathF.Floor(Vector3.Dot(center, r) / texel) * texel;
        float y = MathF.Floor(Vector3.Dot(center, u) / texel) * texel;
        float z = Vector3.Dot(center, f);
        var snapped = r * x + u * y + f * z;
        float back = radius * 3f;
        var view = ViewMath.View(snapped - f * back, r, u, f);
        DepthRange = back + radius * 2f;
        var proj = ViewMath.Orthographic(radius, radius, 0.5f, DepthRange);
        _center = snapped;
        _right = r;
        _up = u;
        _sun = f;
        _radius = radius;
        View = view;
        Projection = proj;
        ViewProjection = view * proj;
        TexelWorld = texel;
    }

    /// <summary>
    /// How far the box reaches along <paramref name="forward"/> (the view's), measured on a line square to the sun's
    /// rays: returns the unit <c>normal</c> of that line and the <c>reach</c> such that every point the box covers has
    /// <c>dot(normal, p) &lt;= reach</c>. A point beyond it is outside the box whatever its height, so it is lit.
    /// </summary>
    public (Vector3 Normal, float Reach) ReachAlong(Vector3 forward) => Reach(_center, _right, _up, _sun, _radius, forward);

    /// <summary><see cref="ReachAlong"/> for a box of half size <paramref name="radius"/> round <paramref name="center"/>
    /// across the unit axes <paramref name="right"/> and <paramref name="up"/>, seen along <paramref name="sun"/>.</summary>
    public static (Vector3 Normal, float Reach) Reach(Vector3 center, Vector3 right, Vector3 up, Vector3 sun, float radius, Vector3 forward)
    {
        var n = forward - sun * Vector3.Dot(forward, sun);
        if (n.LengthSquared() < 1e-6f) n = up;
        n = Vector3.Normalize(n);
        return (n, Vector3.Dot(center, n) + radius * (MathF.Abs(Vector3.Dot(n, right)) + MathF.Abs(Vector3.Dot(n, up))));
    }

    void Release()
    {
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _depth = 0;
        _fbo = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}
