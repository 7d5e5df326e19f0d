using System.Numerics;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;

namespace ApexDrive.Desktop.Rendering;

/// <summary>One merged piece of the static world: the triangles of one grid cell, in world space.</summary>
internal sealed class StaticBatch
{
    public readonly GpuMesh Mesh = new();
    public Vector3 Center, Extent;
    public bool CastsShadows;
    /// <summary>Made of small triangles (props, rails, lines): drawn only within the detail distance.</summary>
    public bool Detail;
}

/// <summary>
/// Merges the meshes of static, opaque, lit renderers into one mesh per square cell of the ground (and per shadow
/// casting), with the material colour baked into the vertices, so a whole track draws in a few dozen calls and
/// cells out of view or beyond the draw distance are skipped. Small triangles (props, rails, road lines) go to
/// separate detail batches that the renderer draws only out to the quality level's detail distance. Rebuilt when the
/// set of static renderers changes; static objects are expected not to move.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    const float CellSize = 120f;
    const int MaxPartVertices = 65535;
    /// <summary>Triangles whose longest edge is shorter than this (metres) belong to the detail batches.</summary>
    const float DetailEdge = 6f;

    readonly List<MeshRenderer> _members = new();
    readonly List<int> _memberVersions = new();
    readonly List<MeshRenderer> _candidates = new();
    readonly List<StaticBatch> _batches = new();

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Whether a renderer can be merged (static, opaque, lit, without glow).</summary>
    public static bool Accepts(MeshRenderer r)
    {
        var m = r.Material;
        return r.IsStatic && !m.Transparent && !m.Unlit && m.Emission.R <= 0 && m.Emission.G <= 0 && m.Emission.B <= 0;
    }

    public void BeginFrame() => _candidates.Clear();

    public void Add(MeshRenderer r) => _candidates.Add(r);

    /// <summary>Rebuilds the batches when the merged renderers differ from last frame's.</summary>
    public void EndFrame()
    {
        if (!Changed()) return;
        _members.Clear();
        _memberVersions.Clear();
        foreach (var r in _candidates)
        {
            _members.Add(r);
            _memberVersions.Add(Version(r));
        }
        Rebuild();
    }

    static int Version(MeshRenderer r) => r.Mesh!.Version * 31 + r.Transform.Version;

    bool Changed()
    {
        if (_candidates.Count != _members.Count) return true;
        for (int i = 0; i < _candidates.Count; i++)
            if (!ReferenceEquals(_candidates[i], _members[i]) || Version(_candidates[i]) != _memberVersions[i]) return true;
        return false;
    }

    sealed class CellBuilder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
    }

    void Rebuild()
    {
        Release();
        var cells = new Dictionary<(int, int, bool, bool), CellBuilder>();
        foreach (var r in _members)
        {
            var mesh = r.Mesh!;
            var world = r.Transform.WorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var tint = r.Material.Color;
            bool hasNormals = mesh.Normals.Count == mesh.Positions.Count;
            bool hasColors = mesh.Colors.Count == mesh.Positions.Count;
            int n = mesh.Positions.Count;
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
                var pa = Vector3.Transform(mesh.Positions[a], world);
                var pb = Vector3.Transform(mesh.Positions[b], world);
                var pc = Vector3.Transform(mesh.Positions[c], world);
                var centroid = (pa + pb + pc) / 3f;
                float edge = MathF.Max(Vector3.DistanceSquared(pa, pb), MathF.Max(Vector3.DistanceSquared(pb, pc), Vector3.DistanceSquared(pc, pa)));
                bool detail = edge < DetailEdge * DetailEdge;
                // Broad faces (ground, road) only receive shadows: their own shadows are hills' shading at most, and
                // leaving them out of the sun's pass halves its triangles.
                var key = ((int)MathF.Floor(centroid.X / CellSize), (int)MathF.Floor(centroid.Z / CellSize), r.CastsShadows && detail, detail);
                if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new CellBuilder();
                Put(cell, pa, a);
                Put(cell, pb, b);
                Put(cell, pc, c);

                void Put(CellBuilder cell, Vector3 p, int v)
                {
                    cell.Positions.Add(p);
                    var nv = hasNormals ? Vector3.TransformNormal(mesh.Normals[v], normalMatrix) : Vector3.UnitY;
                    cell.Normals.Add(nv.LengthSquared() > 1e-12f ? Vector3.Normalize(nv) : Vector3.UnitY);
                    cell.Colors.Add((hasColors ? mesh.Colors[v] : Color.White) * tint);
                    cell.Min = Vector3.Min(cell.Min, p);
                    cell.Max = Vector3.Max(cell.Max, p);
                }
            }
        }
        foreach (var ((_, _, casts, detail), cell) in cells)
        {
            var batch = new StaticBatch { CastsShadows = casts, Detail = detail, Center = (cell.Min + cell.Max) * 0.5f, Extent = (cell.Max - cell.Min) * 0.5f };
            var parts = new List<Mesh>();
            for (int start = 0; start < cell.Positions.Count; start += MaxPartVertices / 3 * 3)
            {
                int count = Math.Min(MaxPartVertices / 3 * 3, cell.Positions.Count - start);
                parts.Add(Upload(cell, start, count));
                batch.Mesh.Triangles += count / 3;
            }
            batch.Mesh.Parts = parts.ToArray();
            _batches.Add(batch);
        }
    }

    static Mesh Upload(CellBuilder cell, int start, int count)
    {
        // Triangles arrive unshared (each with its own corners), so the mesh needs no index buffer.
        var mesh = new Mesh(count, count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var col = mesh.ColorsAs<byte>();
        for (int i = 0; i < count; i++)
        {
            var p = cell.Positions[start + i];
            var nv = cell.Normals[start + i];
            var c = cell.Colors[start + i];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = nv.X; nor[i * 3 + 1] = nv.Y; nor[i * 3 + 2] = nv.Z;
            col[i * 4] = Colors.Byte(c.R); col[i * 4 + 1] = Colors.Byte(c.G); col[i * 4 + 2] = Colors.Byte(c.B); col[i * 4 + 3] = 255;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    void Release()
    {
        foreach (var b in _batches)
            foreach (var p in b.Mesh.Parts) Raylib.UnloadMesh(p);
        _batches.Clear();
    }

    public void Dispose()
    {
        Release();
        _members.Clear();
    }
}
