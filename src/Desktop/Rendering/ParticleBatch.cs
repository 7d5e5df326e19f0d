/*
 * Turns each live particle into one textured quad facing the camera, sent through rlgl's batch.
 * Draw splits the systems by Additive, sorts the blended ones by distance and hands each system to
 * Emit, which fogs the colours and writes four corners through Vertex. Sorting is per system, so
 * particles within one keep their index order. The lists are reused between calls, and the sprite
 * texture is held until Dispose.
 */
using System.Numerics;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Draws every live particle as a camera-facing soft quad: blended systems far to near in one batch, additive
/// (glowing) systems in another. Particles fade into the fog like the meshes around them.
/// </summary>
internal sealed class ParticleBatch : IDisposable
{
    readonly Texture2D _sprite = GlowTextures.Make(64, 2.5f, 0f);
    // Room up front, as the scene's list of systems has.
    readonly List<ParticleSystem> _blended = new(64);
    readonly List<ParticleSystem> _additive = new(64);
    readonly DrawList _order = new();

    /// <summary>Draws the particles of <paramref name="systems"/>; returns the number of quads.</summary>
    public int Draw(List<ParticleSystem> systems, in CameraView view, RenderSettings render)
    {
        if (systems.Count == 0) return 0;
        _blended.Clear();
        _additive.Clear();
        _order.Clear();
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.Additive) _additive.Add(s);
            else
            {
                // The index is taken before the Add below, so it names the slot this system is
                // about to fill. Negating the distance puts far systems first: 50 m and 10 m give
                // keys -50 and -10.
                _order.Add(_blended.Count, -Vector3.Distance(view.Eye, s.Transform.Position));
                _blended.Add(s);
            }
        }
        _order.Sort();

        // Queued geometry is drawn with the state in force when it is flushed, so earlier draws
        // must go out before depth writes are turned off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        int quads = 0;
        Rlgl.SetTexture(_sprite.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _order.Count; i++) quads += Emit(_blended[_order.Index(i)], view, render, false);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();

        if (_additive.Count > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_sprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _additive.Count; i++) quads += Emit(_additive[i], view, render, true);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return quads;
    }

    static int Emit(ParticleSystem system, in CameraView view, RenderSettings render, bool additive)
    {
        int n = system.AliveCount;
        // The floor keeps the division below finite when FogStart and FogEnd coincide.
        float fogSpan = MathF.Max(render.FogEnd - render.FogStart, 0.001f);
        for (int i = 0; i < n; i++)
        {
            system.GetParticle(i, out var p, out float size, out Color c);
            float fog = render.Fog ? Math.Clamp((Vector3.Distance(p, view.Eye) - render.FogStart) / fogSpan, 0f, 1f) : 0f;
            // Added light fades to black, since adding the fog's colour would brighten the fog: at
            // fog 0.75 a red of 0.8 becomes 0.2. Blended particles shift to the fog's colour
            // instead, keeping their own alpha.
            if (additive) c = new Color(c.R * (1 - fog), c.G * (1 - fog), c.B * (1 - fog), c.A);
            else c = Color.Lerp(c, render.FogColor.WithAlpha(c.A), fog);
            float h = size * 0.5f;
            var right = view.Right * h;
            var up = view.Up * h;
            byte r = Colors.Byte(c.R), g = Colors.Byte(c.G), b = Colors.Byte(c.B), a = Colors.Byte(c.A);
            Vertex(p - right + up, 0, 0, r, g, b, a);
            Vertex(p - right - up, 0, 1, r, g, b, a);
            Vertex(p + right - up, 1, 1, r, g, b, a);
            Vertex(p + right + up, 1, 0, r, g, b, a);
        }
        return n;
    }

    static void Vertex(Vector3 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_sprite);
}
