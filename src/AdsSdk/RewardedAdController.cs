namespace ApexDrive.AdsSdk;

/// <summary>
/// Rewarded videos: holds at most one loaded video. A shown video counts down; only a video that runs to its end earns
/// the reward, reported once through the show call's callback. Closing it earlier earns nothing. The controller does
/// not load the next video by itself.
/// </summary>
public sealed class RewardedAdController : AdController
{
    LoadedAd? _held;

    protected override string KindName => "rewarded";

    /// <summary>Length of a video in a window run, in seconds (in runs without a window it is the close setting).</summary>
    public double VideoSeconds = 5;

    /// <summary>True when a loaded video can be shown.</summary>
    public bool CanShow => _held != null;

    /// <summary>The video on screen, or null.</summary>
    public FullScreenAdView? Showing { get; private set; }

    /// <summary>Raised when a shown video closes (earned or not).</summary>
    public event Action? Closed;

    /// <summary>Loads a rewarded video, discarding any held one.</summary>
    public void Load(string unitId)
    {
        _held = null;
        RequestLoad(unitId ?? "", ad => _held = ad);
    }

    /// <summary>
    /// Shows the held video; <paramref name="onEarned"/> runs once, on the main thread, when it has played to its end.
    /// Returns false (and runs nothing) when no video can be shown.
    /// </summary>
    public bool Show(Action onEarned)
    {
        if (_held == null)
        {
            Engine.Log.Warn("rewarded ad is not ready yet");
            return false;
        }
        if (FullScreenAdShowing())
        {
            Engine.Log.Error("rewarded ad failed to present: another full-screen ad is on screen");
            return false;
        }
        _held = null;
        double length = Engine.Options.Headless ? HeadlessCloseSeconds : VideoSeconds;
        Showing = HouseAds.Rewarded(Engine, length, HeadlessCloseSeconds);
        Showing.CountdownEnded += () => Notify(onEarned);
        Showing.Closed += () => { Showing = null; Notify(Closed); };
        Present(Showing);
        return true;
    }
}
