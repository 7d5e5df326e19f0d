using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>A mesh uploaded to the graphics card: one or more parts of at most 65 535 vertices each.</summary>
internal sealed class GpuMesh
{
    public Mesh[] Parts = Array.Empty<Mesh>();
    public int Version;
    public int Triangles;
    public long LastUsed;
}
