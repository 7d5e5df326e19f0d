using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.GameState;

/// <summary>The player's stored money ("Money" in the preference store).</summary>
public static class Money
{
    public const string Key = PrefKeys.Money;

    /// <summary>An amount of money as the game shows it everywhere: digits grouped in thousands, then the sign ("150,000$").</summary>
    public static string Format(int amount) => amount.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + "$";

    /// <summary>A balance plus an amount, held at the largest storable value instead of wrapping round to a debt.</summary>
    public static int Add(int balance, int amount)
    {
        long sum = (long)balance + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>Adds <paramref name="amount"/> to the stored balance (0 when never written) and returns the new balance.</summary>
    public static int Grant(PreferenceStore prefs, int amount)
    {
        Pay(prefs, amount);
        return prefs.GetInt(Key);
    }

    /// <summary>Adds <paramref name="amount"/> to the stored balance and says whether it was saved, kept in memory only, or refused.</summary>
    public static PreferenceChangeResult Pay(PreferenceStore prefs, int amount) =>
        prefs.Change(change => change.SetInt(Key, Add(change.GetInt(Key), amount)));
}
