using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Camera = ApexDrive.Platform.Visuals.Camera;
using Color = ApexDrive.Platform.Visuals.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D scene: gathers the live cameras, lights, meshes and effects, culls meshes against the view
/// and the draw distance, draws the sun's shadow map, the sky, opaque meshes front to back, transparent meshes back
/// to front, then particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const long UnusedFramesBeforeUnload = 600;

    readonly SceneShaders _shaders = new();
    readonly MeshCache _meshes = new();
    readonly ShadowMap _shadow = new();
    readonly ParticleBatch _particles = new();
    readonly List<Component> _components = new();
    readonly List<ParticleSystem> _systems = new();

    MeshRenderer[] _renderers = new MeshRenderer[64];
    GpuMesh[] _gpu = new GpuMesh[64];
    Matrix4x4[] _world = new Matrix4x4[64];
    Vector3[] _center = new Vector3[64];
    Vector3[] _extent = new Vector3[64];
    int _count;
    readonly DrawList _opaque = new();
    readonly DrawList _transparent = new();
    readonly DrawList _casters = new();

    Camera? _camera;
    DirectionalLight? _light;
    Vector3 _sunDir;
    Color _sunColor;
    ShadowMode _shadowMode;
    long _frame;
    float _lastUnlit = -1;
    Vector3 _lastEmission = new(-1);

    /// <summary>Flares with some brightness, for the overlay.</summary>
    public readonly List<LensFlare> Flares = new();

    /// <summary>Labels with text, for the overlay.</summary>
    public readonly List<TextLabel3D> Labels = new();

    /// <summary>The view of this frame (valid when <see cref="HasCamera"/>).</summary>
    public CameraView View;

    public bool HasCamera => _camera != null;
    public int Triangles { get; private set; }
    public int DrawCalls { get; private set; }

    /// <summary>Collects what the scene shows this frame and culls it; <paramref name="aspect"/> is the window's.</summary>
    public void Prepare(Engine engine, float aspect)
    {
        _frame++;
        Triangles = 0;
        DrawCalls = 0;
        Gather(engine);
        if (_frame % 300 == 0) _meshes.Trim(_frame, UnusedFramesBeforeUnload);
        if (_camera == null) return;

        View = CameraView.Of(_camera, aspect);
        var render = engine.Render;
        if (_light != null)
        {
            _sunDir = Vector3.Normalize(_light.Transform.Forward);
            _sunColor = _light.Color * _light.Intensity;
        }
        else
        {
            _sunDir = render.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(render.SunDirection) : -Vector3.UnitY;
            _sunColor = render.SunColor;
        }

        var quality = engine.Quality;
        _shadowMode = quality.EffectiveShadows;
        int mapSize = quality.Current.ShadowMapSize;
        if (_shadowMode != ShadowMode.None && (mapSize <= 0 || !_shadow.Ensure(mapSize))) _shadowMode = ShadowMode.None;
        if (_shadowMode != ShadowMode.None)
        {
            float radius = 40f + 15f * quality.Level;
            _shadow.Place(View.Eye + View.Forward * (radius * 0.6f), _sunDir, radius);
        }
        Cull(MathF.Min(View.Far, quality.Current.DrawDistance));
    }

    void Gather(Engine engine)
    {
        _components.Clear();
        engine.FindAll(_components);
        _count = 0;
        _systems.Clear();
        Flares.Clear();
        Labels.Clear();
        _camera = null;
        _light = null;
        foreach (var c in _components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh != null:
                    AddRenderer(r);
                    break;
                case Camera cam:
                    if (_camera == null || cam.Depth > _camera.Depth) _camera = cam;
                    break;
                case DirectionalLight light:
                    _light ??= light;
                    break;
                case ParticleSystem ps:
                    if (ps.AliveCount > 0) _systems.Add(ps);
                    break;
                case LensFlare flare:
                    if (flare.Brightness > 0) Flares.Add(flare);
                    break;
                case TextLabel3D label:
                    if (label.Text.Length > 0) Labels.Add(label);
                    break;
            }
        }
        _components.Clear();
    }

    void AddRenderer(MeshRenderer r)
    {
        if (_count == _renderers.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _renderers, n);
            Array.Resize(ref _gpu, n);
            Array.Resize(ref _world, n);
            Array.Resize(ref _center, n);
            Array.Resize(ref _extent, n);
        }
        _renderers[_count++] = r;
    }

    void Cull(float drawDistance)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        var lightFrustum = Frustum.FromViewProjection(_shadow.ViewProjection);
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _renderers[i];
            var gpu = _meshes.Get(r.Mesh!, _frame);
            if (gpu == null) continue;
            var world = r.Transform.WorldMatrix;
            var (min, max) = r.Mesh!.Bounds;
            Frustum.TransformBounds(min, max, world, out var center, out var extent);
            int k = kept++;
            _renderers[k] = r;
            _gpu[k] = gpu;
            _world[k] = world;
            _center[k] = center;
            _extent[k] = extent;

            var material = r.Material;
            if (_shadowMode != ShadowMode.None && r.CastsShadows && !material.Transparent && !material.Unlit &&
                lightFrustum.Intersects(center, extent))
                _casters.Add(k, 0);

            float dist = DistanceToBox(View.Eye, center, extent);
            if (dist > drawDistance || !View.Frustum.Intersects(center, extent)) continue;
            float centerDist = Vector3.Distance(View.Eye, center);
            if (material.Transparent) _transparent.Add(k, material.RenderQueue * 1e7 - centerDist);
            else _opaque.Add(k, material.RenderQueue * 1e7 + dist);
        }
        _count = kept;
        _opaque.Sort();
        _transparent.Sort();
    }

    static float DistanceToBox(Vector3 p, Vector3 center, Vector3 extent)
    {
        var d = Vector3.Max(Vector3.Abs(p - center) - extent, Vector3.Zero);
        return d.Length();
    }

    /// <summary>Draws the sun's depth map. Call before starting the frame's scene target.</summary>
    public void DrawShadows()
    {
        if (_camera == null || _shadowMode == ShadowMode.None) return;
        Raylib.BeginTextureMode(_shadow.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(ViewMath.ToNative(_shadow.Projection));
        Rlgl.SetMatrixModelView(ViewMath.ToNative(_shadow.View));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _casters.Count; i++) DrawMesh(_casters.Index(i), _shaders.DepthMaterial);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Clears the current target and draws sky, meshes and particles into it.</summary>
    public void DrawWorld(Engine engine, int width, int height)
    {
        var render = engine.Render;
        if (_camera == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(Colors.ToNative(render.SkyHorizon));
        DrawSky(render, width, height);

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(ViewMath.ToNative(View.Projection));
        Rlgl.SetMatrixModelView(ViewMath.ToNative(View.View));
        SetFrameUniforms(render);
        // Left-handed world seen through a mirrored view: front faces wind clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        for (int i = 0; i < _opaque.Count; i++) DrawLit(_opaque.Index(i));
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawLit(_transparent.Index(i));
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableBackfaceCulling();
        int quads = _particles.Draw(_systems, View, render);
        if (quads > 0) { DrawCalls += 2; Triangles += quads * 2; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    void DrawSky(RenderSettings render, int width, int height)
    {
        var sky = _shaders.Sky;
        float tanY = MathF.Tan(View.FieldOfView * MathF.PI / 360f);
        SetVec2(sky, _shaders.SkyResolution, new Vector2(width, height));
        SetVec3(sky, _shaders.SkyForward, View.Forward);
        SetVec3(sky, _shaders.SkyRight, View.Right * (tanY * View.Aspect));
        SetVec3(sky, _shaders.SkyUp, View.Up * tanY);
        SetColor(sky, _shaders.SkyTop, render.SkyTop);
        SetColor(sky, _shaders.SkyHorizon, render.SkyHorizon);
        SetColor(sky, _shaders.SkyGround, render.Fog ? render.FogColor : render.Ground);
        SetVec3(sky, _shaders.SkySunDir, _sunDir);
        SetColor(sky, _shaders.SkySunColor, _sunColor);
        Raylib.BeginShaderMode(sky);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    void SetFrameUniforms(RenderSettings render)
    {
        var lit = _shaders.Lit;
        SetVec3(lit, _shaders.SunDir, _sunDir);
        SetColor(lit, _shaders.SunColor, _sunColor);
        SetColor(lit, _shaders.Ambient, render.Ambient);
        SetVec3(lit, _shaders.ViewPos, View.Eye);
        SetColor(lit, _shaders.FogColor, render.FogColor);
        SetVec3(lit, _shaders.FogRange, new Vector3(render.FogStart, render.FogEnd, render.Fog ? 1 : 0));
        int mode = (int)_shadowMode;
        Raylib.SetShaderValue(lit, _shaders.ShadowMode, mode, ShaderUniformDataType.Int);
        if (_shadowMode != ShadowMode.None)
        {
            _shaders.SetShadowTexture(_shadow.DepthTexture, _shadow.Size);
            Raylib.SetShaderValueMatrix(lit, _shaders.LightViewProj, ViewMath.ToNative(_shadow.ViewProjection));
            Raylib.SetShaderValue(lit, _shaders.ShadowTexel, 1f / _shadow.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, _shaders.ShadowNormalOffset, _shadow.TexelWorld * 1.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, _shaders.ShadowBias, (0.05f + _shadow.TexelWorld * 0.5f) / _shadow.DepthRange, ShaderUniformDataType.Float);
        }
        else _shaders.SetShadowTexture(0, 0);
        _lastUnlit = -1;
        _lastEmission = new Vector3(-1);
    }

    void DrawLit(int k)
    {
        var material = _renderers[k].Material;
        var lit = _shaders.Lit;
        float unlit = material.Unlit ? 1 : 0;
        if (unlit != _lastUnlit)
        {
            Raylib.SetShaderValue(lit, _shaders.Unlit, (int)unlit, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
        }
        var e = new Vector3(material.Emission.R, material.Emission.G, material.Emission.B);
        if (e != _lastEmission)
        {
            SetVec3(lit, _shaders.Emission, e);
            _lastEmission = e;
        }
        _shaders.LitMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToNative(material.Color);
        DrawMesh(k, _shaders.LitMaterial);
    }

    void DrawMesh(int k, Raylib_cs.Material material)
    {
        var transform = ViewMath.ToNative(_world[k]);
        var parts = _gpu[k].Parts;
        for (int p = 0; p < parts.Length; p++)
        {
            Raylib.DrawMesh(parts[p], material, transform);
            Triangles += parts[p].TriangleCount;
            DrawCalls++;
        }
    }

    static void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2);
    static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    static void SetColor(Shader s, int loc, Color c) => SetVec3(s, loc, new Vector3(c.R, c.G, c.B));

    public void Dispose()
    {
        _particles.Dispose();
        _shadow.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }
}
