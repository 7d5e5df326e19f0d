using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Visuals;

/// <summary>
/// A triangle mesh built in code: positions, normals and per-vertex colours, indexed.
/// The renderer uploads it once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    /// <summary>Per-vertex colour multiplied with the material colour (white when unused).</summary>
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Local-space bounds, computed on demand and cached until the mesh changes.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion != Version || !_hasBounds) ComputeBounds();
            return (_min, _max);
        }
    }

    Vector3 _min, _max;
    int _boundsVersion;
    bool _hasBounds;

    void ComputeBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (Positions.Count == 0) { min = max = Vector3.Zero; }
        _min = min; _max = max; _boundsVersion = Version; _hasBounds = true;
    }

    public void MarkChanged() => Version++;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Adds a flat-shaded triangle with its own three vertices (counter-clockwise seen from the front).</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Axes.Up;
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>Adds a flat quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Axes.Up;
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddVertex(d, n, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices and <paramref name="indices"/> more indices at once.</summary>
    public void Reserve(int vertices, int indices)
    {
        Positions.EnsureCapacity(Positions.Count + vertices);
        Normals.EnsureCapacity(Normals.Count + vertices);
        Colors.EnsureCapacity(Colors.Count + vertices);
        Indices.EnsureCapacity(Indices.Count + indices);
    }

    /// <summary>Appends another mesh transformed by <paramref name="transform"/>, tinted by <paramref name="tint"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform, Color tint)
    {
        int start = Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            var n = Vector3.TransformNormal(other.Normals[i], transform);
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Axes.Up);
            Colors.Add(other.Colors[i] * tint);
        }
        foreach (var idx in other.Indices) Indices.Add(start + idx);
    }

    public void Append(MeshData other, Matrix4x4 transform) => Append(other, transform, Color.White);
}
