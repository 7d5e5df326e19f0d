/*
 * Turns MeshData into native mesh parts on demand and keeps them by object identity. Get is the
 * way in: for a new or changed mesh it runs Upload, which walks the triangles, has Map number each
 * vertex within the current part, and has Flush turn the gathered lists into one native mesh. The
 * remap table and part lists are scratch shared by those three methods, so uploads must not
 * overlap. Get also stamps the frame number that Trim later compares.
 */
using ApexDrive.Platform.Visuals;
using Raylib_cs;
using Color = ApexDrive.Platform.Visuals.Color;
using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Uploads each mesh once (again when its version moves) and unloads meshes no longer drawn. Native meshes index
/// with 16 bits, so a big mesh is split into parts that each keep their vertices under that limit.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    const int MaxPartVertices = 65535;
    readonly Dictionary<MeshData, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshData> _stale = new();
    int[] _remap = Array.Empty<int>();
    readonly List<int> _partVertices = new();
    readonly List<ushort> _partIndices = new();
    readonly List<Mesh> _parts = new();

    public int Count => _meshes.Count;

    /// <summary>The uploaded form of <paramref name="data"/>, or null for an empty mesh.</summary>
    public GpuMesh? Get(MeshData data, long frame)
    {
        if (_meshes.TryGetValue(data, out var g))
        {
            if (g.Version != data.Version)
            {
                Unload(g);
                Upload(data, g);
            }
        }
        else
        {
            g = new GpuMesh();
            Upload(data, g);
            _meshes[data] = g;
            // Room to drop every mesh at once, made as the table grows: the first trim after a scene change grew it.
            if (_stale.Capacity < _meshes.Count) _stale.Capacity = _meshes.EnsureCapacity(0);
        }
        g.LastUsed = frame;
        // An empty mesh keeps its entry too, so it is not walked again until its version changes.
        return g.Parts.Length == 0 ? null : g;
    }

    void Upload(MeshData data, GpuMesh g)
    {
        g.Version = data.Version;
        g.Triangles = 0;
        int n = data.Positions.Count;
        if (_remap.Length < n) _remap = new int[Math.Max(n, _remap.Length * 2)];
        // -1 means "not in the current part". Only the first n slots are reset, as the table may
        // be longer after a bigger mesh.
        Array.Fill(_remap, -1, 0, n);
        _parts.Clear();
        _partVertices.Clear();
        _partIndices.Clear();
        var indices = data.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one test
            // covers both ends; a triangle with a bad index is skipped.
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            // Tested before mapping, for the worst case of three new vertices, so no triangle
            // straddles two parts: at 65532 it still fits, at 65533 a new part starts.
            if (_partVertices.Count + 3 > MaxPartVertices) Flush(data);
            _partIndices.Add(Map(a));
            _partIndices.Add(Map(b));
            _partIndices.Add(Map(c));
        }
        Flush(data);
        g.Parts = _parts.ToArray();
        foreach (var p in g.Parts) g.Triangles += p.TriangleCount;
    }

    ushort Map(int v)
    {
        if (_remap[v] < 0)
        {
            // The number is the vertex's place in the part's list, at most 65534, so the cast
            // below loses nothing.
            _remap[v] = _partVertices.Count;
            _partVertices.Add(v);
        }
        return (ushort)_remap[v];
    }

    void Flush(MeshData data)
    {
        if (_partIndices.Count == 0) return;
        var mesh = GpuMesh.NewPart(_partVertices.Count, _partIndices.Count / 3);
        var pos = mesh.VerticesAs<float>();
        var nor = mesh.NormalsAs<float>();
        var col = mesh.ColorsAs<byte>();
        bool hasNormals = data.Normals.Count == data.Positions.Count;
        bool hasColors = data.Colors.Count == data.Positions.Count;
        for (int i = 0; i < _partVertices.Count; i++)
        {
            int v = _partVertices[i];
            var p = data.Positions[v];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            var nv = hasNormals ? data.Normals[v] : Axes.Up;
            nor[i * 3] = nv.X; nor[i * 3 + 1] = nv.Y; nor[i * 3 + 2] = nv.Z;
            var c = hasColors ? data.Colors[v] : Color.White;
            col[i * 4] = Colors.Byte(c.R); col[i * 4 + 1] = Colors.Byte(c.G); col[i * 4 + 2] = Colors.Byte(c.B); col[i * 4 + 3] = Colors.Byte(c.A);
            // Forgets this part's numbering, so a vertex the next part shares is numbered and
            // copied again there.
            _remap[v] = -1;
        }
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < _partIndices.Count; i++) idx[i] = _partIndices[i];
        GpuMesh.Upload(ref mesh);
        _parts.Add(mesh);
        _partVertices.Clear();
        _partIndices.Clear();
    }

    static void Unload(GpuMesh g)
    {
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
        g.Parts = Array.Empty<Mesh>();
    }

    /// <summary>Unloads meshes not drawn for <paramref name="unusedFrames"/> frames (their scene is gone).</summary>
    public void Trim(long frame, long unusedFrames)
    {
        // With a limit of 60, a mesh last used in frame 100 stays at 160 and goes at 161.
        foreach (var (data, g) in _meshes)
            if (frame - g.LastUsed > unusedFrames) _stale.Add(data);
        foreach (var data in _stale)
        {
            Unload(_meshes[data]);
            _meshes.Remove(data);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
    }
}
