using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>A mesh uploaded to the graphics card: one or more parts of at most 65 535 vertices each.</summary>
internal sealed class GpuMesh
{
    public Mesh[] Parts = Array.Empty<Mesh>();
    public int Version;
    public int Triangles;
    public long LastUsed;

    /// <summary>A part to fill before upload, with room for positions, normals, colours and 16-bit indices.</summary>
    public static Mesh NewPart(int vertices, int triangles)
    {
        var mesh = new Mesh(vertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        return mesh;
    }
}
