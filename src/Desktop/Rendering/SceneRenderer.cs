using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Camera = ApexDrive.Platform.Visuals.Camera;
using Color = ApexDrive.Platform.Visuals.Color;
using Material = ApexDrive.Platform.Visuals.Material;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D scene: gathers the live cameras, lights, meshes and effects, merges static meshes into
/// batches per ground cell, culls against the view and the draw distances, draws the sun's shadow map round the
/// camera, the sky, opaque meshes front to back over it, the later render queues in order
/// (<see cref="DrawOrder"/>), then particles. On the software rasteriser every triangle costs, so what is culled is the main saving.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const long UnusedFramesBeforeUnload = 600;

    readonly SceneShaders _shaders = new();
    readonly MeshCache _meshes = new();
    readonly ShadowMap _shadow = new();
    readonly ParticleBatch _particles = new();
    readonly StaticBatches _static = new();
    readonly SkyDome _sky = new();
    readonly List<Component> _components = new();
    // Room up front: a list that grew the first time a car raised dust or laid a skid allocated mid-race.
    readonly List<ParticleSystem> _systems = new(64);
    readonly List<SkidMarks> _skids = new(64);

    MeshRenderer[] _renderers = new MeshRenderer[64];
    int _rendererCount;
    GpuMesh[] _gpu = new GpuMesh[64];
    Material[] _material = new Material[64];
    Matrix4x4[] _world = new Matrix4x4[64];
    Vector3[] _center = new Vector3[64];
    Vector3[] _extent = new Vector3[64];
    bool[] _receives = new bool[64];
    /// <summary>Receivers the edge of the sun's box crosses: drawn in two pieces (see <see cref="DrawLit"/>).</summary>
    bool[] _split = new bool[64];
    int _count;
    readonly DrawList _opaque = new();
    readonly DrawList _late = new();
    readonly DrawList _casters = new();

    Camera? _camera;
    Camera? _inset;
    DirectionalLight? _light;
    Vector3 _sunDir;
    Color _sunColor;
    ShadowMode _shadowMode;
    float _farDistance;
    long _frame;
    float _drawDistance;

    /// <summary>Flares with some brightness, for the overlay.</summary>
    public readonly List<LensFlare> Flares = new(64);

    /// <summary>Labels with text, for the overlay.</summary>
    public readonly List<TextLabel3D> Labels = new(64);

    /// <summary>The view of this frame (valid when <see cref="HasCamera"/>).</summary>
    public CameraView View;

    public bool HasCamera => _camera != null;

    /// <summary>The picture-in-picture camera of this frame, if one is live.</summary>
    public Camera? Inset => _inset;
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
            _sunDir = render.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(render.SunDirection) : -Axes.Up;
            _sunColor = render.SunColor;
        }

        var quality = engine.Quality;
        _shadowMode = quality.EffectiveShadows;
        int mapSize = quality.EffectiveShadowMapSize;
        if (_shadowMode != ShadowMode.None && (mapSize <= 0 || !_shadow.Ensure(mapSize))) _shadowMode = ShadowMode.None;
        if (_shadowMode != ShadowMode.None)
        {
            float radius = quality.EffectiveShadowRadius;
            _shadow.Place(View.Eye + View.Forward * (radius * 0.6f), _sunDir, radius);
        }
        _drawDistance = MathF.Min(View.Far * 0.9f, quality.Current.DrawDistance);
        // Beyond the end of the fog everything is the fog's colour already: nothing there need be drawn.
        if (render.Fog && render.FogEnd > 1f) _drawDistance = MathF.Min(_drawDistance, render.FogEnd);
        _farDistance = quality.Current.FarDistance;
        Cull(_drawDistance, MathF.Min(_drawDistance, quality.Current.DetailDistance));
        // Nothing to cast a shadow (a menu's backdrop): clearing and sampling an empty map would cost every pixel.
        if (_casters.Count == 0) _shadowMode = ShadowMode.None;
    }

    /// <summary>Most metres a picture-in-picture view draws out to: its picture is small, its triangles cost the same.</summary>
    const float InsetDrawDistance = 450f;

    /// <summary>
    /// Culls the scene again for the picture-in-picture camera of this frame, without shadows, after the main view has
    /// been drawn (its lists are reused); <see cref="DrawWorld"/> then draws it.
    /// </summary>
    public void PrepareInset(Engine engine, float aspect)
    {
        if (_inset == null || _camera == null) return;
        _camera = _inset;
        View = CameraView.Of(_inset, aspect);
        _shadowMode = ShadowMode.None;
        var quality = engine.Quality;
        _drawDistance = MathF.Min(MathF.Min(View.Far * 0.9f, quality.Current.DrawDistance), InsetDrawDistance);
        Cull(_drawDistance, MathF.Min(_drawDistance, quality.Current.DetailDistance));
    }

    void Gather(Engine engine)
    {
        _components.Clear();
        engine.FindAll(_components);
        // Last frame's renderers were kept for a picture-in-picture pass; let them go now.
        Array.Clear(_renderers, 0, _rendererCount);
        _rendererCount = 0;
        _static.BeginFrame();
        _systems.Clear();
        _skids.Clear();
        Flares.Clear();
        Labels.Clear();
        _camera = null;
        _inset = null;
        _light = null;
        foreach (var c in _components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh != null:
                    if (StaticBatches.Accepts(r)) _static.Add(r);
                    else AddRenderer(r);
                    break;
                case Camera { Inset: not null } cam:
                    if (_inset == null || cam.Depth > _inset.Depth) _inset = cam;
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
                case SkidMarks skid:
                    if (skid.Count > 0) _skids.Add(skid);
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
        _static.EndFrame();
    }

    void AddRenderer(MeshRenderer r)
    {
        if (_rendererCount == _renderers.Length) Array.Resize(ref _renderers, _rendererCount * 2);
        _renderers[_rendererCount++] = r;
    }

    int AddItem(GpuMesh gpu, in Matrix4x4 world, Vector3 center, Vector3 extent, Material material, bool receives)
    {
        if (_count == _gpu.Length)
        {
            int n = _count * 2;
            Array.Resize(ref _gpu, n);
            Array.Resize(ref _material, n);
            Array.Resize(ref _world, n);
            Array.Resize(ref _center, n);
            Array.Resize(ref _extent, n);
            Array.Resize(ref _receives, n);
            Array.Resize(ref _split, n);
        }
        int k = _count++;
        _gpu[k] = gpu;
        _world[k] = world;
        _center[k] = center;
        _extent[k] = extent;
        _material[k] = material;
        _receives[k] = receives;
        _split[k] = false;
        if (receives)
        {
            // Wholly beyond the box's reach the shadow look-ups would all answer "lit": the plain shader draws it.
            float mid = Vector3.Dot(center, _reachNormal);
            float half = MathF.Abs(extent.X * _reachNormal.X) + MathF.Abs(extent.Y * _reachNormal.Y) + MathF.Abs(extent.Z * _reachNormal.Z);
            if (mid - half > _reach) _receives[k] = false;
            else _split[k] = mid + half > _reach && _clipping;
        }
        return k;
    }

    Vector3 _reachNormal;
    float _reach;
    bool _clipping = true;

    /// <summary>Metres past the sun's box the shadowed piece of a split mesh reaches (the look-ups are offset along the normal).</summary>
    const float ReachMargin = 1f;

    void Cull(float drawDistance, float detailDistance)
    {
        _opaque.Clear();
        _late.Clear();
        _casters.Clear();
        _count = 0;
        var lightFrustum = Frustum.FromViewProjection(_shadow.ViewProjection);
        bool shadows = _shadowMode != ShadowMode.None;
        if (shadows)
        {
            (_reachNormal, _reach) = _shadow.ReachAlong(View.Forward);
            _reach += ReachMargin;
        }
        else
        {
            _reachNormal = Vector3.Zero;
            _reach = 0;
        }
        for (int i = 0; i < _rendererCount; i++)
        {
            var r = _renderers[i];
            var gpu = _meshes.Get(r.Mesh!, _frame);
            if (gpu == null) continue;
            var world = r.Transform.WorldMatrix;
            var (min, max) = r.Mesh!.Bounds;
            Frustum.TransformBounds(min, max, world, out var center, out var extent);
            var material = r.Material;
            bool casts = shadows && r.CastsShadows && r.Band != DistanceBand.Far && !material.Transparent && !material.Unlit && lightFrustum.Intersects(center, extent);
            float distance = DistanceToBox(View.Eye, center, extent);
            bool seen = View.Frustum.Intersects(center, extent) && distance <= drawDistance && InBand(r.Band, distance);
            if (!casts && !seen) continue;
            int k = AddItem(gpu, world, center, extent, material, shadows && !material.Unlit && lightFrustum.Intersects(center, extent + ReceiverMargin));
            if (casts) _casters.Add(k, 0);
            if (seen) Queue(k, material, center);
        }
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            bool casts = shadows && b.CastsShadows && lightFrustum.Intersects(b.Center, b.Extent);
            bool seen = View.Frustum.Intersects(b.Center, b.Extent) && DistanceToBox(View.Eye, b.Center, b.Extent) <= (b.Detail ? detailDistance : drawDistance)
                        && InBand(b.Band, b.CellDistance(View.Eye));
            if (!casts && !seen) continue;
            int k = AddItem(b.Mesh, Matrix4x4.Identity, b.Center, b.Extent, b.Material, shadows && lightFrustum.Intersects(b.Center, b.Extent + ReceiverMargin));
            if (casts) _casters.Add(k, 0);
            if (seen) Queue(k, b.Material, b.Center);
        }
        _opaque.Sort();
        _late.Sort();
    }

    /// <summary>
    /// Metres a mesh's box is grown by when asking whether shadows can fall on it (the shadow look-up is offset along
    /// the normal); meshes wholly outside the sun's box are drawn with the lit shader that makes no look-up at all.
    /// </summary>
    static readonly Vector3 ReceiverMargin = new(1f);

    /// <summary>Whether something of <paramref name="band"/> is drawn at <paramref name="distance"/> metres: of a near
    /// and a far version measured against the same box, exactly one passes.</summary>
    bool InBand(DistanceBand band, float distance) => band switch
    {
        DistanceBand.Near => distance < _farDistance,
        DistanceBand.Far => distance >= _farDistance,
        _ => true,
    };

    void Queue(int k, Material material, Vector3 center)
    {
        double key = DrawOrder.Key(material, Vector3.Distance(View.Eye, center));
        (DrawOrder.IsLate(material) ? _late : _opaque).Add(k, key);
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
        // Only the faces turned away from the sun go into the map: the depth kept is the far side of each solid, so
        // lit faces never compare against themselves (no striped self-shadowing). The view is mirrored like the
        // camera's, so the native renderer's front faces are the world's back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _casters.Count; i++) DrawMesh(_casters.Index(i), _shaders.DepthMaterial);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Triangles drawn between hand-overs to the rasteriser. A software renderer prepares each triangle on the
    /// drawing thread and fills pixels on its worker threads only once the batch is handed over; handing over every
    /// few thousand triangles lets the workers fill the near scenery while the far is still being prepared (a fifth
    /// off the frame at high graphics), where one hand-over at the end of the frame left them idle till then.
    /// </summary>
    const int TrianglesPerFlush = 4000;

    /// <summary>Clears the current target and draws sky, meshes and particles into it.</summary>
    public void DrawWorld(Engine engine, int width, int height)
    {
        var render = engine.Render;
        if (_camera == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        var clear = render.Fog ? render.FogColor : render.SkyHorizon;
        Raylib.ClearBackground(Colors.ToNative(clear));

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Axes.Up, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(ViewMath.ToNative(View.Projection));
        Rlgl.SetMatrixModelView(ViewMath.ToNative(View.View));
        SetFrameUniforms(render);
        // The sky goes down first, without the depth test, and the opaque world over it. Drawn after the world with
        // the depth test, the rasteriser still walked every pixel the dome covers (the whole frame) to test its depth,
        // which cost more than simply painting them.
        Rlgl.DisableDepthTest();
        Triangles += _sky.Draw(render, View.Eye, View.Far * 0.95f, _sunDir, _sunColor, clear);
        DrawCalls += 2;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // Left-handed world seen through a mirrored view: front faces wind clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        // Opaque meshes replace what is behind them: without blending the rasteriser need not read the target back.
        Rlgl.DisableColorBlend();
        int since = Triangles;
        for (int i = 0; i < _opaque.Count; i++)
        {
            DrawLit(_opaque.Index(i));
            if (Triangles - since < TrianglesPerFlush) continue;
            NativeGl.Flush();
            since = Triangles;
        }
        Rlgl.EnableColorBlend();
        // The later queues in order: transparent meshes leave the depth buffer as it is, opaque ones write it.
        bool depthWrites = true;
        for (int i = 0; i < _late.Count; i++)
        {
            int k = _late.Index(i);
            bool writes = !_material[k].Transparent;
            if (writes != depthWrites)
            {
                if (writes) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                depthWrites = writes;
            }
            DrawLit(k);
        }
        if (!depthWrites) Rlgl.EnableDepthMask();

        Rlgl.DisableBackfaceCulling();
        int marks = SkidMarkBatch.Draw(_skids, View, render, _drawDistance);
        if (marks > 0) { DrawCalls++; Triangles += marks * 2; }
        int quads = _particles.Draw(_systems, View, render);
        if (quads > 0) { DrawCalls += 2; Triangles += quads * 2; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    void SetFrameUniforms(RenderSettings render)
    {
        // Fog is thick by the draw distance, so what is left out there is not seen popping in and out.
        float fogEnd = MathF.Min(render.FogEnd, _drawDistance);
        float fogStart = MathF.Min(render.FogStart, fogEnd * 0.5f);
        var fogRange = new Vector3(fogStart, fogEnd, render.Fog ? 1 : 0);
        for (int m = 0; m < 3; m++)
        {
            var p = m == 0 || m == (int)_shadowMode ? _shaders.Lit(m) : _shaders.LitIfBuilt(m);
            if (p == null) continue;
            p.LastUnlit = -1;
            p.LastEmission = new Vector3(-1);
            if (m != 0 && m != (int)_shadowMode) continue;
            var lit = p.Shader;
            SetVec3(lit, p.SunDir, _sunDir);
            SetColor(lit, p.SunColor, _sunColor);
            SetColor(lit, p.Ambient, render.Ambient);
            SetVec3(lit, p.ViewPos, View.Eye);
            SetColor(lit, p.FogColor, render.FogColor);
            SetVec3(lit, p.FogRange, fogRange);
            SetClip(p, KeepAll);
            if (m == 0) continue;
            p.SetShadowTexture(_shadow.DepthTexture, _shadow.Size);
            Raylib.SetShaderValueMatrix(lit, p.LightViewProj, ViewMath.ToNative(_shadow.ViewProjection));
            Raylib.SetShaderValue(lit, p.ShadowTexel, 1f / _shadow.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, p.ShadowNormalOffset, _shadow.TexelWorld * 1.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, p.ShadowBias, (0.05f + _shadow.TexelWorld * 0.5f) / _shadow.DepthRange, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Draws item <paramref name="k"/> lit, with the shadow look-ups where the sun's box can cover it. A mesh the edge
    /// of the box crosses (a ground cell, a long stretch of road) is drawn twice with clipping on, cut along the same
    /// line: the piece short of the box's reach with the look-ups, the piece beyond without, which there would only
    /// have answered "lit". The pieces share the cut exactly, so the picture is the same and the far pixels cost a
    /// plain shader.
    /// </summary>
    void DrawLit(int k)
    {
        if (!_split[k])
        {
            DrawLit(k, _receives[k] ? (int)_shadowMode : 0);
            return;
        }
        if (!NativeGl.ClipPlane(true))
        {
            _clipping = false;
            DrawLit(k, (int)_shadowMode);
            return;
        }
        // The shadowed piece keeps what is short of the box's reach, the plain piece the rest.
        var shadowed = _shaders.Lit((int)_shadowMode);
        var plain = _shaders.Lit(0);
        SetClip(shadowed, new Vector4(-_reachNormal, _reach));
        SetClip(plain, new Vector4(_reachNormal, -_reach));
        DrawLit(k, (int)_shadowMode);
        DrawLit(k, 0);
        NativeGl.ClipPlane(false);
        SetClip(shadowed, KeepAll);
        SetClip(plain, KeepAll);
    }

    /// <summary>A clip plane every point is on the kept side of.</summary>
    static readonly Vector4 KeepAll = new(0, 0, 0, 1);

    static void SetClip(LitProgram p, Vector4 plane) => Raylib.SetShaderValue(p.Shader, p.ClipPlane, plane, ShaderUniformDataType.Vec4);

    void DrawLit(int k, int shadowMode)
    {
        var material = _material[k];
        var p = _shaders.Lit(shadowMode);
        var lit = p.Shader;
        float unlit = material.Unlit ? 1 : 0;
        if (unlit != p.LastUnlit)
        {
            Raylib.SetShaderValue(lit, p.Unlit, (int)unlit, ShaderUniformDataType.Int);
            p.LastUnlit = unlit;
        }
        var e = new Vector3(material.Emission.R, material.Emission.G, material.Emission.B);
        if (e != p.LastEmission)
        {
            SetVec3(lit, p.Emission, e);
            p.LastEmission = e;
        }
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Colors.ToNative(material.Color);
        DrawMesh(k, p.Material);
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
        _static.Dispose();
        _sky.Dispose();
        _shadow.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }
}
