using System.Numerics;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;
using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// The sky as a dome of coloured vertices around the camera: fog colour at and below the horizon (so distant
/// ground melts into it), fading through the scene's haze band into the horizon colour, the top colour overhead and a warm glow round the sun,
/// then a soft sun disc. Drawn before the opaque world, without the depth test and with the plainest shader: the
/// world paints over it. The parts of it that are all the colour the frame was cleared to (most of the fog below the
/// horizon) are left out: they would only paint that colour again.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    const int Segments = 36;
    static readonly float[] Elevations = { -90f, -12f, -3f, 0f, 2f, 5f, 9f, 15f, 24f, 36f, 52f, 70f, 90f };

    readonly Texture2D _sun = GlowTextures.Make(128, 6f, 0.9f);
    Mesh _mesh;
    bool _loaded;
    Raylib_cs.Material _material;
    Vector3 _top, _horizon, _fog, _sunDir, _sunColor, _clear;
    float _haze;

    /// <summary>Rings of <see cref="Elevations"/> left out at the bottom of the dome this frame.</summary>
    public int SkippedRings { get; private set; }

    public SkyDome()
    {
        _material = Raylib.LoadMaterialDefault();
        // The vertex colours are the whole sky: a shader that reads no texture costs the least per pixel.
        _material.Shader = Raylib.LoadShaderFromMemory(null, ShaderSources.SkyVertexColour);
    }

    /// <summary>Draws the dome of the given radius round <paramref name="eye"/> over a frame cleared to
    /// <paramref name="clear"/>; returns the triangles drawn.</summary>
    public int Draw(RenderSettings render, Vector3 eye, float radius, Vector3 sunDir, Color sunColor, Color clear)
    {
        var fog = render.Fog ? render.FogColor : render.Ground;
        Ensure(V(render.SkyTop), V(render.SkyHorizon), V(fog), sunDir, V(sunColor), Math.Clamp(render.HorizonHaze, 0.01f, 0.9f), V(clear));
        var m = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        // The dome is opaque: without blending the rasteriser need not read back what is under it.
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(_mesh, _material, ViewMath.ToNative(m));
        Rlgl.EnableColorBlend();
        DrawSun(eye, radius * 0.9f, sunDir, sunColor);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return _mesh.TriangleCount + 2;
    }

    void DrawSun(Vector3 eye, float distance, Vector3 sunDir, Color sunColor)
    {
        if (sunDir.Y > 0.2f) return;
        var center = eye - sunDir * distance;
        var f = -sunDir;
        var up0 = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Axes.Up;
        var right = Vector3.Normalize(Vector3.Cross(up0, f));
        var up = Vector3.Cross(f, right);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_sun.Id);
        Rlgl.Begin(DrawMode.Quads);
        Quad(center, right, up, distance * 0.16f, sunColor, 0.55f);
        Quad(center, right, up, distance * 0.035f, Color.White, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    static void Quad(Vector3 c, Vector3 right, Vector3 up, float half, Color color, float strength)
    {
        var r = right * half;
        var u = up * half;
        Rlgl.Color4ub(Colors.Byte(color.R * strength), Colors.Byte(color.G * strength), Colors.Byte(color.B * strength), 255);
        Vertex(c - r + u, 0, 0);
        Vertex(c - r - u, 0, 1);
        Vertex(c + r - u, 1, 1);
        Vertex(c + r + u, 1, 0);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static Vector3 V(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// How many rings at the bottom of the dome can be left out over a frame cleared to <paramref name="clear"/>: those
    /// rings, and the bands between them, are that colour to the byte all round. The top two rings are always drawn.
    /// </summary>
    public static int RingsLikeClear(Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDir, Vector3 sunColor, float haze, Vector3 clear)
    {
        var target = Bytes(clear);
        int ring = 0;
        for (; ring < Elevations.Length - 2; ring++)
        {
            float el = Elevations[ring] * MathF.PI / 180f;
            bool same = true;
            for (int s = 0; s < Segments && same; s++)
            {
                float az = s * MathF.Tau / Segments;
                var d = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
                same = Bytes(SkyColor(d, top, horizon, fog, sunDir, sunColor, haze)) == target;
            }
            if (!same) break;
        }
        // The band above the last such ring blends into the next one, which differs: it is drawn.
        return Math.Max(0, ring - 1);
    }

    static (byte, byte, byte) Bytes(Vector3 c) => (Colors.Byte(c.X), Colors.Byte(c.Y), Colors.Byte(c.Z));

    /// <summary>
    /// Whether the quad of the dome between rings <paramref name="ring"/> and the one above, from segment
    /// <paramref name="segment"/> to the next, is the colour <paramref name="clear"/> to the byte at all four corners:
    /// blending between equal colours, it would only paint the cleared frame again. Below the horizon the sky is the
    /// fog, warmed only towards the sun, so most of the dome's lower half is left out.
    /// </summary>
    public static bool QuadLikeClear(int ring, int segment, Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDir, Vector3 sunColor, float haze, Vector3 clear)
    {
        var target = Bytes(clear);
        for (int r = ring; r <= ring + 1; r++)
            for (int s = segment; s <= segment + 1; s++)
                if (Bytes(SkyColor(Direction(r, s), top, horizon, fog, sunDir, sunColor, haze)) != target) return false;
        return true;
    }

    /// <summary>Number of quads of the dome, between its rings of <see cref="Elevations"/> and its segments.</summary>
    public static int Quads => (Elevations.Length - 1) * Segments;

    /// <summary>The unit direction of the dome's vertex on <paramref name="ring"/> at <paramref name="segment"/>.</summary>
    static Vector3 Direction(int ring, int segment)
    {
        float el = Elevations[ring] * MathF.PI / 180f;
        float az = segment * MathF.Tau / Segments;
        return new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az));
    }

    void Ensure(Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDir, Vector3 sunColor, float haze, Vector3 clear)
    {
        if (_loaded && top == _top && horizon == _horizon && fog == _fog && sunDir == _sunDir && sunColor == _sunColor && haze == _haze && clear == _clear) return;
        _top = top; _horizon = horizon; _fog = fog; _sunDir = sunDir; _sunColor = sunColor; _haze = haze; _clear = clear;
        if (_loaded) Raylib.UnloadMesh(_mesh);
        SkippedRings = RingsLikeClear(top, horizon, fog, sunDir, sunColor, haze, clear);
        int first = SkippedRings;
        int rings = Elevations.Length - first;
        int vertices = rings * (Segments + 1);
        int quads = 0;
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < Segments; s++)
                if (!QuadLikeClear(first + ring, s, top, horizon, fog, sunDir, sunColor, haze, clear)) quads++;
        // A sky all of the cleared colour keeps one triangle of no area.
        var mesh = new Mesh(vertices, Math.Max(1, quads * 2));
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<float>();
        var col = mesh.ColorsAs<byte>();
        var idx = mesh.IndicesAs<ushort>();
        int v = 0;
        for (int ring = 0; ring < rings; ring++)
        {
            for (int s = 0; s <= Segments; s++)
            {
                var d = Direction(first + ring, s);
                var c = SkyColor(d, top, horizon, fog, sunDir, sunColor, haze);
                pos[v * 3] = d.X; pos[v * 3 + 1] = d.Y; pos[v * 3 + 2] = d.Z;
                col[v * 4] = Colors.Byte(c.X); col[v * 4 + 1] = Colors.Byte(c.Y); col[v * 4 + 2] = Colors.Byte(c.Z); col[v * 4 + 3] = 255;
                v++;
            }
        }
        int i = 0;
        for (int ring = 0; ring < rings - 1; ring++)
            for (int s = 0; s < Segments; s++)
            {
                if (QuadLikeClear(first + ring, s, top, horizon, fog, sunDir, sunColor, haze, clear)) continue;
                int a = ring * (Segments + 1) + s, b = a + 1, c = a + Segments + 1, d = c + 1;
                idx[i++] = (ushort)a; idx[i++] = (ushort)c; idx[i++] = (ushort)b;
                idx[i++] = (ushort)b; idx[i++] = (ushort)c; idx[i++] = (ushort)d;
            }
        while (i < idx.Length) idx[i++] = 0;
        GpuMesh.Upload(ref mesh);
        _mesh = mesh;
        _loaded = true;
    }

    /// <summary>The sky's colour looking along <paramref name="d"/>.</summary>
    public static Vector3 SkyColor(Vector3 d, Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunDir, Vector3 sunColor, float haze = 0.05f)
    {
        Vector3 c;
        if (d.Y <= 0) c = fog;
        // A wide haze band eases out of the fog; a thin one is a plain blend.
        else if (d.Y < haze) c = Vector3.Lerp(fog, horizon, MathF.Pow(d.Y / haze, haze > 0.1f ? 1.6f : 1f));
        else c = Vector3.Lerp(horizon, top, MathF.Pow((d.Y - haze) / (1 - haze), 0.6f));
        float s = MathF.Max(Vector3.Dot(d, -sunDir), 0f);
        float glow = MathF.Pow(s, 10f) * 0.28f + MathF.Pow(s, 3f) * 0.06f;
        return c + sunColor * glow * (d.Y < 0 ? 0.3f : 1f);
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadMesh(_mesh);
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadTexture(_sun);
    }
}
