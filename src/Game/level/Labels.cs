namespace ApexDrive.Game.Level;

/// <summary>Label texts "prefix + value" made once per value, so the frames that show a counter allocate nothing.</summary>
public static class Labels
{
    /// <summary>Makes every text of a label cache up front.</summary>
    public static void Fill(string?[] cache, string prefix)
    {
        for (int i = 0; i < cache.Length; i++) cache[i] ??= prefix + i;
    }

    /// <summary>A label text "prefix + value", made once per value that fits the cache.</summary>
    public static string Cached(string?[] cache, string prefix, int value)
    {
        if ((uint)value >= (uint)cache.Length) return prefix + value;
        return cache[value] ??= prefix + value;
    }
}
