/*
 * Checks the results panel's mission order and its time and money texts by calling static methods
 * directly, with no engine.
 */
using ApexDrive.Game.GameState;

namespace ApexDrive.Game.Tests.GameState;

/// <summary>How the results panel writes its figures and where its Next button leads.</summary>
public class ResultsFormatTests
{
    /// <summary>
    /// A result of -1 means no next mission: 11 gives it although 12 exists, because 12 starts
    /// another environment.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(10, 11)]
    [InlineData(11, -1)]
    [InlineData(12, 13)]
    [InlineData(25, -1)]
    [InlineData(4, -1)]
    public void Next_leads_to_the_next_mission_of_the_same_environment(int scene, int next) =>
        Assert.Equal(next, ResultsPanel.NextMission(scene));

    /// <summary>
    /// Rounding must carry into the minutes: 59.996 reads 1:00.00, not 0:60.00.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(67.254, "1:07.25")]
    [InlineData(59.996, "1:00.00")]
    [InlineData(600.5, "10:00.50")]
    public void Lap_times_read_minutes_seconds_and_hundredths(double seconds, string text) =>
        Assert.Equal(text, ResultsPanel.LapTime(seconds));

    [Theory]
    [InlineData(0, "0$")]
    [InlineData(999, "999$")]
    [InlineData(13730, "13,730$")]
    [InlineData(200000, "200,000$")]
    [InlineData(-1500, "-1,500$")]
    public void Money_reads_in_thousands_with_the_sign_after(int amount, string text) =>
        Assert.Equal(text, Money.Format(amount));
}
