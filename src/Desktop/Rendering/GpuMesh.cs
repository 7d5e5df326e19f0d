using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>A mesh uploaded to the graphics card: one or more parts of at most 65 535 vertices each.</summary>
internal sealed unsafe class GpuMesh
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

    /// <summary>
    /// Hands a filled part to the graphics card and frees the arrays it was filled from: the card keeps its own copy
    /// and drawing reads only that one, so the world's geometry is not held twice (unloading frees what is left). The
    /// indices stay: drawing asks them whether the part is indexed.
    /// </summary>
    public static void Upload(ref Mesh mesh)
    {
        Raylib.UploadMesh(ref mesh, false);
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }
}
