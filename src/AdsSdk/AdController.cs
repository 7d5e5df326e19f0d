using ApexDrive.Platform.Core;

namespace ApexDrive.AdsSdk;

/// <summary>
/// Shared part of the four ad controllers. Loads are answered by the house-ad network one frame later, on the main
/// thread (through the engine's posted work), so every callback of the controllers runs on the main thread. A load
/// asked for while another is in flight supersedes it. An empty ad unit id fails the load; a failure is logged and not
/// retried.
/// </summary>
public abstract class AdController : Component
{
    int _generation;

    /// <summary>Clock that stamps loaded ads.</summary>
    public IAdClock Clock = SystemAdClock.Instance;

    /// <summary>Seconds a full-screen ad stays up in runs without a window before it closes by itself.</summary>
    public double HeadlessCloseSeconds = 1;

    /// <summary>Name of the ad kind in log lines ("interstitial", "rewarded", ...).</summary>
    protected abstract string KindName { get; }

    /// <summary>True while a load is in flight.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Number of loads asked for (for diagnostics and tests).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Raised on the main thread when a load succeeds.</summary>
    public event Action? Loaded;

    /// <summary>Raised on the main thread when a load fails, with the reason.</summary>
    public event Action<string>? LoadFailed;

    /// <summary>Raised when the controller puts a full-screen ad on screen, before anything else runs.</summary>
    public event Action<FullScreenAdView>? Presenting;

    /// <summary>Tells the listeners that <paramref name="view"/> is now on screen and returns it.</summary>
    protected FullScreenAdView Present(FullScreenAdView view)
    {
        view.SceneLoad = Engine.SceneLoadCount;
        Presenting?.Invoke(view);
        return view;
    }

    /// <summary>Asks the network for an ad of <paramref name="unitId"/>; the answer arrives in a later frame.</summary>
    protected void RequestLoad(string unitId, Action<LoadedAd> onLoaded)
    {
        int generation = ++_generation;
        IsLoading = true;
        LoadRequests++;
        var id = unitId ?? "";
        Engine.Post(() =>
        {
            if (generation != _generation || !IsAlive) return;
            IsLoading = false;
            if (string.IsNullOrWhiteSpace(id))
            {
                const string reason = "no ad unit id is set";
                Engine.Log.Warn($"{KindName} ad failed to load: {reason}");
                LoadFailed?.Invoke(reason);
                return;
            }
            var ad = new LoadedAd(id, Clock.UtcNow);
            Engine.Log.Info($"{KindName} ad loaded ({id})");
            onLoaded(ad);
            Loaded?.Invoke();
        });
    }

    /// <summary>Drops an answer still in flight.</summary>
    protected void CancelLoad()
    {
        _generation++;
        IsLoading = false;
    }

    /// <summary>True when a full-screen ad is on screen (one at a time can be presented).</summary>
    protected bool FullScreenAdShowing()
    {
        foreach (var v in Engine.FindAll<FullScreenAdView>(includeHidden: true))
            if (v.IsAlive && !v.IsClosed) return true;
        return false;
    }

    /// <summary>Runs a callback of the caller's on the main thread, logging instead of breaking the ad flow on errors.</summary>
    protected void Notify(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Engine.Log.Error($"{KindName} ad callback failed", e); }
    }
}
