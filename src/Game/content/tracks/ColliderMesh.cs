using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>A static triangle soup for physics: positions and three indices per triangle, fronts facing up.</summary>
public sealed class ColliderMesh
{
    /// <summary>Vertex positions.</summary>
    public List<Vector3> Positions { get; } = new();

    /// <summary>Three indices into <see cref="Positions"/> per triangle.</summary>
    public List<int> Indices { get; } = new();

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Count / 3;

    (Vector3[] Positions, int[] Indices)? _arrays;

    /// <summary>
    /// The positions and indices as arrays, made once the mesh is complete and handed to every collider made of it
    /// (a track's layout serves every race of the process; a collider only reads them). Made again if the mesh grew.
    /// </summary>
    public (Vector3[] Positions, int[] Indices) Arrays()
    {
        lock (Positions)
        {
            if (_arrays is not { } a || a.Positions.Length != Positions.Count || a.Indices.Length != Indices.Count)
                _arrays = a = (Positions.ToArray(), Indices.ToArray());
            return a;
        }
    }

    /// <summary>Adds a triangle, turning it so its front faces up.</summary>
    public void AddUpTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0) (b, c) = (c, b);
        int i = Positions.Count;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }

    /// <summary>Adds the quad a-b-c-d as two triangles facing up.</summary>
    public void AddUpQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddUpTriangle(a, b, c);
        AddUpTriangle(a, c, d);
    }
}
