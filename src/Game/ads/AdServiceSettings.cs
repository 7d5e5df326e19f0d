/*
 * Carries ad values from the settings file to Ad_Plugins.Create, which hands the ids to the
 * service and the timings and clock to its controllers. From copies the values once, so later
 * changes in the settings file do not reach an existing record.
 */
using ApexDrive.AdsSdk;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Game.Ads;

/// <summary>What the ad service is built with: the configuration address, the local ids and the ad timings.</summary>
public sealed record AdServiceSettings
{
    public string ConfigurationUrl { get; init; } = "";
    /// <summary>
    /// This id and the next three take effect only through ApplyFallback; a parsed remote document
    /// supplies its own.
    /// </summary>
    public string RewardedId { get; init; } = "";
    public string InterstitialId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string AppId { get; init; } = "";
    /// <summary>
    /// Goes straight to the app-open controller; the remote configuration does not replace it.
    /// </summary>
    public string AppOpenId { get; init; } = "";
    public double HeadlessAdSeconds { get; init; } = 1;
    public double RewardedSeconds { get; init; } = 5;
    /// <summary>
    /// From does not set this, so the system clock applies unless the caller replaces it.
    /// </summary>
    public IAdClock Clock { get; init; } = SystemAdClock.Instance;

    /// <summary>Reads the game's settings (see <see cref="GameSettings"/>).</summary>
    public static AdServiceSettings From(SettingsFile s) => new()
    {
        ConfigurationUrl = s.GetString(GameSettings.AdsConfigUrl),
        RewardedId = s.GetString(GameSettings.AdsRewardedId),
        InterstitialId = s.GetString(GameSettings.AdsInterstitialId),
        BannerId = s.GetString(GameSettings.AdsBannerId),
        AppId = s.GetString(GameSettings.AdsAppId),
        AppOpenId = s.GetString(GameSettings.AdsAppOpenId),
        HeadlessAdSeconds = s.GetDouble(GameSettings.HeadlessAdSeconds),
        RewardedSeconds = s.GetDouble(GameSettings.AdsRewardedSeconds),
    };
}
