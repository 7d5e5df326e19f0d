using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.Menu;

/// <summary>
/// A mission card's record: a tick once the level has been won, its stars, its best figure (or "Not played yet",
/// "Not won yet") and the reward a win pays. Read from the preference store when the menu starts.
/// </summary>
public sealed class MissionCard : Component
{
    public int Level;
    public RaceType Kind;
    public UiText? Done, Stars, Best, Reward;

    /// <summary>The reward a win pays, as the card shows it.</summary>
    public static readonly string RewardText = "Reward " + Money.Format(GlobalGameManager.RewardMin) + " - " + Money.Format(GlobalGameManager.RewardEnd - 1);

    protected override void OnFirstRun()
    {
        var prefs = Engine.Services.Find<PreferenceStore>();
        var record = prefs != null ? LevelRecords.Read(prefs, Level) : default;
        var score = Mission.Create(Kind).Score;
        if (Done != null) Done.Text = record.Won ? "\u2713" : "";
        if (Stars != null) Stars.Text = ResultsPanel.Stars(record.Stars);
        if (Best != null)
            Best.Text = record.Best is { } best ? score.Name + " " + score.Format(best)
                : record.Played ? "Not won yet" : "Not played yet";
        if (Reward != null) Reward.Text = RewardText;
    }
}
