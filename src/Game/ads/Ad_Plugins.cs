using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Ads;

/// <summary>
/// The game's one entry point to advertising: placements, switches from the remote configuration, ad unit ids.
/// (Contract stub: the public surface other subsystems build on; its behaviour lands with the ads work.)
/// </summary>
public sealed class Ad_Plugins : Component
{
    public static Ad_Plugins? Instance;

    public bool LoadLevelAd, PauseAd, CompleteAd, FailAd, PlaybtnAd;
    public string Re_ID = "", In_ID = "", Bn_ID = "", App_ID = "";
    public string Final_App_ID = "", Final_Rewarded_ID = "", Final_Interstitial_ID = "", Final_banner_ID = "";

    /// <summary>True when an app-open ad is loaded and may be shown (the menu asks before showing it).</summary>
    public bool IsAppOpenAdLoaded => false;

    /// <summary>Shows the loaded app-open ad; <paramref name="onClosed"/> runs once when it closes, or at once when none can show.</summary>
    public void ShowAppOpenAd(Action onClosed) => onClosed();

    public void RequestandLoadAppOpenAd() { }
    public void Show_SMART_BannerAd() { }
    public void Show_Loading_BannerAd() { }
    public void Destroy_SMART_BannerAd() { }
    public void Destroy_Loading_BannerAd() { }
    public void RequestAndLoadInterstitialAd() { }
    public void ShowInterstitialAd() { }
    public void DestroyInterstitialAd() { }
    public void RequestAndLoadRewardedAd() { }
    public void ShowRewardedAd(string rew) { }
}
