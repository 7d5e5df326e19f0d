using ApexDrive.Platform.Core;

namespace ApexDrive.AdsSdk;

/// <summary>Where a banner sits and how big it is.</summary>
public enum BannerSlot
{
    /// <summary>An anchored adaptive banner across the full width at the top edge.</summary>
    Top,
    /// <summary>A 300 × 250 medium rectangle at the bottom-left corner.</summary>
    Loading,
}

/// <summary>
/// Two independent banners, the top banner and the loading banner, each present at most once. Showing a banner that is
/// present replaces it; destroying an absent one does nothing. A banner whose load fails stays blank (nothing drawn).
/// </summary>
public sealed class BannerAdController : AdController
{
    readonly BannerAdView?[] _views = new BannerAdView?[2];

    protected override string KindName => "banner";

    /// <summary>The banner in a slot, or null.</summary>
    public BannerAdView? Get(BannerSlot slot)
    {
        var v = _views[(int)slot];
        return v != null && v.IsAlive ? v : null;
    }

    /// <summary>True when the slot holds a banner.</summary>
    public bool Has(BannerSlot slot) => Get(slot) != null;

    /// <summary>Destroys the slot's banner if there is one, creates a new one for <paramref name="unitId"/> and loads it.</summary>
    public void Show(BannerSlot slot, string unitId)
    {
        Destroy(slot);
        var view = HouseAds.Banner(Engine, slot);
        _views[(int)slot] = view;
        view.CloseRequested += () => { if (Get(slot) == view) Destroy(slot); };
        var id = unitId ?? "";
        Engine.Post(() =>
        {
            if (Get(slot) != view) return;
            if (string.IsNullOrWhiteSpace(id))
            {
                Engine.Log.Warn($"{Describe(slot)} failed to load: no ad unit id is set");
                return;
            }
            view.ShowContent();
            Engine.Log.Info($"{Describe(slot)} loaded ({id})");
        });
    }

    /// <summary>Destroys the slot's banner if there is one.</summary>
    public void Destroy(BannerSlot slot)
    {
        var v = Get(slot);
        _views[(int)slot] = null;
        if (v != null) Engine.Destroy(v.Object);
    }

    static string Describe(BannerSlot slot) => slot == BannerSlot.Top ? "top banner" : "loading banner";
}
