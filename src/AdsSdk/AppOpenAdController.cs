namespace ApexDrive.AdsSdk;

/// <summary>
/// The app-open ad: loads with its own unit id, is available only while a loaded ad is less than 4 hours old, and on
/// show runs the caller's callback exactly once when the ad closes (at once when none can be shown, or when the
/// presentation fails), then loads the next one.
/// </summary>
public sealed class AppOpenAdController : AdController
{
    /// <summary>How long a loaded app-open ad may wait before it can no longer be shown.</summary>
    public static readonly TimeSpan Validity = TimeSpan.FromHours(4);

    LoadedAd? _held;

    protected override string KindName => "app-open";

    /// <summary>The app-open ad unit id (a setting of this controller).</summary>
    public string UnitId = "";

    /// <summary>The ad on screen, or null.</summary>
    public FullScreenAdView? Showing { get; private set; }

    /// <summary>True when a loaded ad can be shown and it loaded less than 4 hours ago.</summary>
    public bool IsAdAvailable => _held != null && Clock.UtcNow - _held.LoadedAtUtc < Validity;

    /// <summary>Loads an app-open ad, discarding any held one.</summary>
    public void Load()
    {
        _held = null;
        RequestLoad(UnitId, ad => _held = ad);
    }

    /// <summary>Shows the loaded ad; <paramref name="onClosed"/> runs once when it closes, or at once when none can show.</summary>
    public void ShowAdIfAvailable(Action onClosed)
    {
        if (Showing != null)
        {
            Engine.Log.Warn("app-open ad is already on screen");
            Notify(onClosed);
            return;
        }
        if (!IsAdAvailable)
        {
            if (_held != null) Engine.Log.Info("app-open ad expired; loading a new one");
            if (_held != null) Load();
            Notify(onClosed);
            return;
        }
        if (FullScreenAdShowing())
        {
            Engine.Log.Error("app-open ad failed to present: another full-screen ad is on screen");
            Notify(onClosed);
            Load();
            return;
        }
        _held = null;
        Showing = HouseAds.AppOpen(Engine, HeadlessCloseSeconds);
        Showing.Closed += () =>
        {
            Showing = null;
            Notify(onClosed);
            if (IsAlive) Load();
        };
        Present(Showing);
    }
}
