using System.Numerics;
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;
using Material = ApexDrive.Platform.Visuals.Material;
using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Rendering;

/// <summary>One merged piece of the static world: the triangles of one grid cell, in world space.</summary>
internal sealed class StaticBatch
{
    public readonly GpuMesh Mesh = new();
    public Vector3 Center, Extent;
    public bool CastsShadows;
    /// <summary>The material the batch is drawn with: white (the colours are in the vertices), in its members' render queue.</summary>
    public Material Material = new();
    /// <summary>Made of small triangles (props, rails, lines): drawn only within the detail distance.</summary>
    public bool Detail;
    /// <summary>Near or far version of its cell's scenery (see <see cref="DistanceBand"/>).</summary>
    public DistanceBand Band;
    /// <summary>The cell's square on the ground, whatever its triangles cover: a cell's near and far batches
    /// measure their distance against the same square, so exactly one of them is drawn.</summary>
    public Vector2 CellMin, CellMax;

    /// <summary>Distance from <paramref name="eye"/> to the cell's square, across the ground.</summary>
    public float CellDistance(Vector3 eye)
    {
        float dx = MathF.Max(MathF.Max(CellMin.X - eye.X, eye.X - CellMax.X), 0);
        float dz = MathF.Max(MathF.Max(CellMin.Y - eye.Z, eye.Z - CellMax.Y), 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>
/// Merges the meshes of static, opaque, lit renderers into one mesh per square cell of the ground (and per shadow
/// casting and render queue), with the material colour baked into the vertices, so a whole track draws in a few dozen calls and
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

    // A member's render queue is part of its batch's key: a queue changed after the batches were made remakes them.
    static int Version(MeshRenderer r) => (r.Mesh!.Version * 31 + r.Transform.Version) * 31 + r.Material.RenderQueue;

    bool Changed()
    {
        if (_candidates.Count != _members.Count) return true;
        for (int i = 0; i < _candidates.Count; i++)
            if (!ReferenceEquals(_candidates[i], _members[i]) || Version(_candidates[i]) != _memberVersions[i]) return true;
        return false;
    }

    /// <summary>One part of a cell under construction: shared corners keep their sharing, so each is shaded once.</summary>
    sealed class PartBuilder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public readonly List<ushort> Indices = new();
        public readonly Dictionary<long, ushort> Corners = new();
    }

    sealed class CellBuilder
    {
        public readonly List<PartBuilder> Parts = new() { new PartBuilder() };
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public int Triangles;
    }

    void Rebuild()
    {
        Release();
        var cells = new Dictionary<(int, int, bool, bool, DistanceBand, int), CellBuilder>();
        for (int m = 0; m < _members.Count; m++)
        {
            var r = _members[m];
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
                // A near or far version of scenery is detail as a whole: its two versions must sit in batches of
                // the same kind, drawn out to the same distance, so that exactly one of them shows.
                bool detail = r.Band != DistanceBand.Any || edge < DetailEdge * DetailEdge;
                // Broad faces (ground, road) only receive shadows: their own shadows are hills' shading at most, and
                // leaving them out of the sun's pass halves its triangles.
                var key = ((int)MathF.Floor(centroid.X / CellSize), (int)MathF.Floor(centroid.Z / CellSize),
                    r.CastsShadows && detail && r.Band != DistanceBand.Far, detail, r.Band, r.Material.RenderQueue);
                if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new CellBuilder();
                var part = cell.Parts[^1];
                if (part.Positions.Count + 3 > MaxPartVertices)
                {
                    part = new PartBuilder();
                    cell.Parts.Add(part);
                }
                part.Indices.Add(Corner(part, pa, a));
                part.Indices.Add(Corner(part, pb, b));
                part.Indices.Add(Corner(part, pc, c));
                cell.Min = Vector3.Min(cell.Min, Vector3.Min(pa, Vector3.Min(pb, pc)));
                cell.Max = Vector3.Max(cell.Max, Vector3.Max(pa, Vector3.Max(pb, pc)));
                cell.Triangles++;

                ushort Corner(PartBuilder part, Vector3 p, int v)
                {
                    long id = ((long)m << 32) | (uint)v;
                    if (part.Corners.TryGetValue(id, out var at)) return at;
                    at = (ushort)part.Positions.Count;
                    part.Corners[id] = at;
                    part.Positions.Add(p);
                    var nv = hasNormals ? Vector3.TransformNormal(mesh.Normals[v], normalMatrix) : Axes.Up;
                    part.Normals.Add(nv.LengthSquared() > 1e-12f ? Vector3.Normalize(nv) : Axes.Up);
                    part.Colors.Add((hasColors ? mesh.Colors[v] : Color.White) * tint);
                    return at;
                }
            }
        }
        foreach (var ((cx, cz, casts, detail, band, queue), cell) in cells)
        {
            var batch = new StaticBatch
            {
                CastsShadows = casts, Detail = detail, Band = band, Material = new Material { RenderQueue = queue },
                Center = (cell.Min + cell.Max) * 0.5f, Extent = (cell.Max - cell.Min) * 0.5f,
                CellMin = new Vector2(cx, cz) * CellSize, CellMax = new Vector2(cx + 1, cz + 1) * CellSize,
            };
            var parts = new Mesh[cell.Parts.Count];
            for (int p = 0; p < parts.Length; p++) parts[p] = Upload(cell.Parts[p]);
            batch.Mesh.Parts = parts;
            batch.Mesh.Triangles = cell.Triangles;
            _batches.Add(batch);
        }
    }

    static Mesh Upload(PartBuilder part)
    {
        int count = part.Positions.Count;
        var mesh = GpuMesh.NewPart(count, part.Indices.Count / 3);
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var col = mesh.ColorsAs<byte>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
        {
            var p = part.Positions[i];
            var nv = part.Normals[i];
            var c = part.Colors[i];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = nv.X; nor[i * 3 + 1] = nv.Y; nor[i * 3 + 2] = nv.Z;
            col[i * 4] = Colors.Byte(c.R); col[i * 4 + 1] = Colors.Byte(c.G); col[i * 4 + 2] = Colors.Byte(c.B); col[i * 4 + 3] = 255;
        }
        for (int i = 0; i < part.Indices.Count; i++) idx[i] = part.Indices[i];
        GpuMesh.Upload(ref mesh);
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
