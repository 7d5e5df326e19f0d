using System.Globalization;

namespace ApexDrive.Game.Level;

/// <summary>The texts of whole numbers shown by counters, made once each, so a counting label builds no text per frame.</summary>
public static class WholeNumbers
{
    const int Lowest = -100, Highest = 1000;
    static readonly string?[] Texts = new string?[Highest - Lowest + 1];

    /// <summary><paramref name="value"/> written without decimals.</summary>
    public static string Text(int value)
    {
        uint slot = (uint)(value - Lowest);
        if (slot >= (uint)Texts.Length) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[slot] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
