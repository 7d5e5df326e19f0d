/*
 * Stateless noise: Hills sums two calls of Sample, which blends the Hash values of the four grid
 * corners around a point, so equal inputs give equal ground.
 */
namespace ApexDrive.Game.Content.Tracks;

/// <summary>Smooth seeded 2D noise in [0, 1] for rolling ground.</summary>
internal static class ValueNoise
{
    public static float Sample(float x, float z, int seed)
    {
        // Floor rather than a cast keeps the fraction from going negative: x = -0.25 gives cell -1
        // and fraction 0.75.
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        // The slope is zero at cell edges, so neighbouring cells meet without a crease.
        float sx = fx * fx * (3 - 2 * fx), sz = fz * fz * (3 - 2 * fz);
        float a = Hash(ix, iz, seed), b = Hash(ix + 1, iz, seed);
        float c = Hash(ix, iz + 1, seed), d = Hash(ix + 1, iz + 1, seed);
        return a + (b - a) * sx + (c - a) * sz + (a - b - c + d) * sx * sz;
    }

    /// <summary>Two octaves: broad hills of about <paramref name="scale"/> metres with smaller bumps on top.</summary>
    public static float Hills(float x, float z, float scale, int seed) =>
        0.7f * Sample(x / scale, z / scale, seed) + 0.3f * Sample(x * 3 / scale, z * 3 / scale, seed + 17);

    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // A float holds 24 bits exactly, so the result spans 0 to 1, both included.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
