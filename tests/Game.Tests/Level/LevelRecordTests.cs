using ApexDrive.Game.Level;
using ApexDrive.Platform.Logging;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Tests.Level;

/// <summary>The levels' records in the preference store: won, best figure and stars, kept across attempts.</summary>
public class LevelRecordTests
{
    static readonly MissionScore Time = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 240, ThreeStars: 210);
    static readonly MissionScore Escape = new(ScoreUnit.Metres, LowerIsBetter: false, TwoStars: 10, ThreeStars: 20);

    static void WithStore(Action<PreferenceStore> body, string? fileOfToday = null)
    {
        var dir = Directory.CreateTempSubdirectory("apexdrive-records-").FullName;
        if (fileOfToday != null) File.WriteAllText(Path.Combine(dir, "prefs.json"), fileOfToday);
        using var log = new Log();
        using (var prefs = new PreferenceStore(dir, log)) body(prefs);
        Directory.Delete(dir, true);
    }

    /// <summary>Attempts in order (won, figure) and the record after them: stars, best, whether a new best came last.</summary>
    [Theory]
    [InlineData(new[] { 250.0 }, new[] { true }, 1, 250.0, true)]
    [InlineData(new[] { 240.0 }, new[] { true }, 2, 240.0, true)]      // the two-star line itself earns two
    [InlineData(new[] { 200.0, 260.0 }, new[] { true, true }, 3, 200.0, false)] // a slower win keeps the best and the stars
    [InlineData(new[] { 260.0, 205.0 }, new[] { true, true }, 3, 205.0, true)]
    [InlineData(new[] { 0.0 }, new[] { false }, 0, null, false)]       // a loss: played, not won
    [InlineData(new[] { 230.0, 0.0 }, new[] { true, false }, 2, 230.0, false)] // a loss after a win changes nothing
    public void A_win_keeps_the_best_figure_and_the_most_stars(double[] figures, bool[] won, int stars, double? best, bool newBestLast)
    {
        WithStore(prefs =>
        {
            LevelResult? last = null;
            for (int i = 0; i < figures.Length; i++) last = LevelRecords.Note(prefs, 5, Time, won[i], figures[i]);
            var record = LevelRecords.Read(prefs, 5);
            Assert.Equal(won.Any(w => w), record.Won);
            Assert.Equal(stars, record.Stars);
            Assert.Equal(best, record.Best);
            Assert.True(record.Played);
            Assert.Equal(newBestLast, last!.NewBest);
            // Other levels are untouched.
            Assert.Equal(default, LevelRecords.Read(prefs, 6));
        });
    }

    [Fact]
    public void The_police_escape_rates_the_nearest_approach_the_farther_the_better()
    {
        WithStore(prefs =>
        {
            LevelRecords.Note(prefs, 8, Escape, true, 14.8);
            LevelRecords.Note(prefs, 8, Escape, true, 9.0);
            var record = LevelRecords.Read(prefs, 8);
            Assert.Equal((2, 14.8), (record.Stars, record.Best!.Value));
            Assert.Equal("14 m", Escape.Format(record.Best.Value));
        });
    }

    [Fact]
    public void A_store_of_today_loads_unchanged_and_reads_as_no_level_played()
    {
        const string today = """{"version":1,"ints":{"Money":123456,"OOnce":1,"B2":1,"Cno":2,"Demo":1},"strings":{"Name":"Kim"}}""";
        WithStore(prefs =>
        {
            for (int level = 5; level <= 25; level++) Assert.Equal(default, LevelRecords.Read(prefs, level));
            LevelRecords.Note(prefs, 12, Time, true, 222);
            Assert.Equal(123456, prefs.GetInt("Money"));
            Assert.Equal(2, prefs.GetInt("Cno"));
            Assert.Equal("Kim", prefs.GetString("Name"));
        }, today);
    }
}
