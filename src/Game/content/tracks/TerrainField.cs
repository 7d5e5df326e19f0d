using System.Numerics;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>
/// The ground as a regular heightfield: (<see cref="Columns"/> + 1) × (<see cref="Rows"/> + 1) heights, every
/// <see cref="Cell"/> metres from <see cref="Origin"/>. Each cell is split along its (x0, z0)–(x1, z1) diagonal.
/// </summary>
public sealed class TerrainField
{
    readonly float[] _heights;

    /// <summary>The ground corner with the smallest x and z.</summary>
    public Vector2 Origin { get; }

    /// <summary>Side of one square cell, in metres.</summary>
    public float Cell { get; }

    /// <summary>Cells along x.</summary>
    public int Columns { get; }

    /// <summary>Cells along z.</summary>
    public int Rows { get; }

    internal TerrainField(Vector2 origin, float cell, int columns, int rows, float[] heights)
    {
        Origin = origin; Cell = cell; Columns = columns; Rows = rows; _heights = heights;
    }

    /// <summary>The height stored at grid corner (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public float HeightAtCorner(int column, int row) => _heights[row * (Columns + 1) + column];

    /// <summary>The ground position of grid corner (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public Vector3 Corner(int column, int row) =>
        new(Origin.X + column * Cell, HeightAtCorner(column, row), Origin.Y + row * Cell);

    /// <summary>Whether the ground point (x, z) lies over the heightfield.</summary>
    public bool Covers(float x, float z) =>
        x >= Origin.X && z >= Origin.Y && x <= Origin.X + Columns * Cell && z <= Origin.Y + Rows * Cell;

    /// <summary>The ground height under (x, z), on the same triangles the mesh is made of; clamped at the edges.</summary>
    public float HeightAt(float x, float z)
    {
        float fx = Math.Clamp((x - Origin.X) / Cell, 0, Columns - 1e-4f);
        float fz = Math.Clamp((z - Origin.Y) / Cell, 0, Rows - 1e-4f);
        int c = (int)fx, r = (int)fz;
        float u = fx - c, v = fz - r;
        float h00 = HeightAtCorner(c, r), h10 = HeightAtCorner(c + 1, r);
        float h01 = HeightAtCorner(c, r + 1), h11 = HeightAtCorner(c + 1, r + 1);
        return u >= v
            ? h00 + (h10 - h00) * u + (h11 - h10) * v
            : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }
}
