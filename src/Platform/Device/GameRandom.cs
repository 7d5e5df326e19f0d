using System.Numerics;

namespace ApexDrive.Platform.Device;

/// <summary>
/// The game's random generator: SplitMix64 (a 64-bit state advanced by a fixed odd constant and mixed), small and
/// fully defined here, so one seed gives the same sequence on every machine and runtime version.
/// Not for anything secret.
/// </summary>
public sealed class GameRandom
{
    private ulong state;

    /// <summary>Creates a generator with the given seed.</summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Creates a generator with an unpredictable seed.</summary>
    public GameRandom()
        : this(Random.Shared.Next(int.MinValue, int.MaxValue))
    {
    }

    /// <summary>A number from 0 to 1, both included.</summary>
    public float Value => (NextULong() >> 40) / (float)((1 << 24) - 1);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL;

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        // Rejecting the top partial block keeps every value equally likely.
        var limit = ulong.MaxValue - (ulong.MaxValue % span);
        ulong draw;
        do
        {
            draw = NextULong();
        }
        while (draw >= limit);

        return (int)(minInclusive + (long)(draw % span));
    }

    /// <summary>A number from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>A point uniformly distributed inside the sphere of radius 1.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    private ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
