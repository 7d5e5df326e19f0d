using System.Globalization;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Level;

/// <summary>How a mission's figure is shown.</summary>
public enum ScoreUnit
{
    /// <summary>Seconds, shown as a lap time ("1:07.25").</summary>
    Time,
    /// <summary>Metres, shown whole ("24 m").</summary>
    Metres,
}

/// <summary>
/// How a won mission is rated: its figure (a time, a distance) against two thresholds. A win earns one star; reaching
/// the first threshold two, the second three. <paramref name="LowerIsBetter"/> says which way a figure improves.
/// </summary>
public sealed record MissionScore(ScoreUnit Unit, bool LowerIsBetter, double TwoStars, double ThreeStars)
{
    /// <summary>True when <paramref name="figure"/> is as good as <paramref name="bar"/> or better.</summary>
    public bool Reaches(double figure, double bar) => LowerIsBetter ? figure <= bar : figure >= bar;

    /// <summary>The stars of a won mission with this figure: 1, 2 or 3.</summary>
    public int Stars(double figure) => 1 + (Reaches(figure, TwoStars) ? 1 : 0) + (Reaches(figure, ThreeStars) ? 1 : 0);

    /// <summary>The better of two figures.</summary>
    public double Better(double a, double b) => LowerIsBetter ? Math.Min(a, b) : Math.Max(a, b);

    /// <summary>A figure as the player reads it.</summary>
    public string Format(double figure) => Unit == ScoreUnit.Time
        ? ResultsPanel.LapTime(figure)
        : ((int)Math.Floor(figure)).ToString(CultureInfo.InvariantCulture) + " m";

    /// <summary>What the figure is called on the results and the mission cards.</summary>
    public string Name => Unit == ScoreUnit.Time ? "Best time" : "Best escape";
}

/// <summary>A level's record: whether it was ever won, its best figure, its stars, and whether it was ever played.</summary>
public readonly record struct LevelRecord(bool Won, int Stars, double? Best, bool Played);

/// <summary>What one outcome did to a level's record.</summary>
/// <param name="Won">Whether this attempt won.</param>
/// <param name="Figure">This attempt's figure (only for a win).</param>
/// <param name="Stars">This attempt's stars (0 for a loss).</param>
/// <param name="Before">The record before the attempt.</param>
/// <param name="After">The record after it.</param>
/// <param name="NewBest">True when this attempt set a better figure than the record held.</param>
public sealed record LevelResult(bool Won, double Figure, int Stars, LevelRecord Before, LevelRecord After, bool NewBest);

/// <summary>
/// The career's records in the preference store, one set of keys per level under the level's build index:
/// "Won" + n (1 once won), "Stars" + n (best stars, 1–3), "Best" + n (best figure in hundredths of its unit),
/// "Played" + n (1 once the level has got to its start signal). A store without them reads as a level never played.
/// </summary>
public static class LevelRecords
{
    public static string WonKey(int level) => "Won" + level.ToString(CultureInfo.InvariantCulture);
    public static string StarsKey(int level) => "Stars" + level.ToString(CultureInfo.InvariantCulture);
    public static string BestKey(int level) => "Best" + level.ToString(CultureInfo.InvariantCulture);
    public static string PlayedKey(int level) => "Played" + level.ToString(CultureInfo.InvariantCulture);

    public static LevelRecord Read(PreferenceStore prefs, int level)
    {
        bool won = prefs.GetInt(WonKey(level)) == 1;
        int stars = Math.Clamp(prefs.GetInt(StarsKey(level)), 0, 3);
        int best = prefs.GetInt(BestKey(level));
        bool played = prefs.GetInt(PlayedKey(level)) == 1 || won;
        return new LevelRecord(won, won ? Math.Max(stars, 1) : 0, won && best > 0 ? best / 100.0 : null, played);
    }

    /// <summary>Notes that the level has been played (its fly-by may be skipped from now on).</summary>
    public static void MarkPlayed(PreferenceStore prefs, int level)
    {
        if (prefs.GetInt(PlayedKey(level)) != 1) prefs.SetInt(PlayedKey(level), 1);
    }

    /// <summary>What an outcome makes of a record, without storing anything.</summary>
    public static LevelResult Judge(LevelRecord before, MissionScore score, bool won, double figure)
    {
        if (!won) return new LevelResult(false, 0, 0, before, before with { Played = true }, false);
        int stars = score.Stars(figure);
        double best = before.Best is { } b ? score.Better(b, figure) : figure;
        bool newBest = before.Best is not { } old || (score.Reaches(figure, old) && figure != old);
        var after = new LevelRecord(true, Math.Max(before.Stars, stars), best, true);
        return new LevelResult(true, figure, stars, before, after, newBest);
    }

    /// <summary>Judges an outcome against the stored record and stores the record it makes.</summary>
    public static LevelResult Note(PreferenceStore prefs, int level, MissionScore score, bool won, double figure)
    {
        var result = Judge(Read(prefs, level), score, won, figure);
        MarkPlayed(prefs, level);
        if (!won) return result;
        var after = result.After;
        prefs.SetInt(WonKey(level), 1);
        if (prefs.GetInt(StarsKey(level)) != after.Stars) prefs.SetInt(StarsKey(level), after.Stars);
        int hundredths = (int)Math.Clamp(Math.Round(after.Best!.Value * 100), 1, int.MaxValue);
        if (prefs.GetInt(BestKey(level)) != hundredths) prefs.SetInt(BestKey(level), hundredths);
        return result;
    }
}
