using ApexDrive.Platform.Core;

namespace ApexDrive.AdsSdk;

/// <summary>A banner on screen; its content appears once its load succeeded.</summary>
public sealed class BannerAdView : Component
{
    /// <summary>Which banner this is.</summary>
    public BannerSlot Slot;

    /// <summary>The drawn content (hidden until loaded).</summary>
    public SceneObject? Content;

    /// <summary>True once the ad content arrived.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Raised by the banner's close button.</summary>
    public event Action? CloseRequested;

    internal void ShowContent()
    {
        IsLoaded = true;
        Content?.SetActive(true);
    }

    /// <summary>The close button's handler.</summary>
    public void RequestClose() => CloseRequested?.Invoke();
}
