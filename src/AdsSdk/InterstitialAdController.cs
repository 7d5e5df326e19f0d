namespace ApexDrive.AdsSdk;

/// <summary>
/// Full-screen interstitials: holds at most one loaded ad; showing it presents the house ad, and once the player
/// closes it the controller loads the next one with the same unit id by itself.
/// </summary>
public sealed class InterstitialAdController : AdController
{
    LoadedAd? _held;
    string _unitId = "";

    protected override string KindName => "interstitial";

    /// <summary>True when a loaded interstitial can be shown.</summary>
    public bool CanShow => _held != null;

    /// <summary>The interstitial on screen, or null.</summary>
    public FullScreenAdView? Showing { get; private set; }

    /// <summary>Number of interstitials presented.</summary>
    public int ShownCount { get; private set; }

    /// <summary>Raised when a shown interstitial closes.</summary>
    public event Action? Closed;

    /// <summary>Loads an interstitial, discarding any held one.</summary>
    public void Load(string unitId)
    {
        _unitId = unitId ?? "";
        _held = null;
        RequestLoad(_unitId, ad => _held = ad);
    }

    /// <summary>Shows the held interstitial if it can be shown; otherwise logs an error and shows nothing.</summary>
    public bool Show()
    {
        if (_held == null)
        {
            Engine.Log.Error("interstitial ad is not ready yet");
            return false;
        }
        if (FullScreenAdShowing())
        {
            Engine.Log.Error("interstitial ad failed to present: another full-screen ad is on screen");
            return false;
        }
        _held = null;
        ShownCount++;
        Showing = HouseAds.Interstitial(Engine, HeadlessCloseSeconds);
        Showing.Closed += OnClosed;
        Present(Showing);
        return true;
    }

    /// <summary>Destroys the held interstitial.</summary>
    public void DestroyHeld()
    {
        CancelLoad();
        _held = null;
    }

    void OnClosed()
    {
        Showing = null;
        Notify(Closed);
        if (IsAlive) Load(_unitId);
    }
}
