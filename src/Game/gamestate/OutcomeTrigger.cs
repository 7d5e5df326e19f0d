using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;

namespace ApexDrive.Game.GameState;

/// <summary>
/// Starts a level outcome on itself, as a detecting component of a level does: from its two buttons or the keys F4
/// (completed) and F5 (failed). Used by the HUD test scene; it also shows the top banner once the ad configuration is
/// in, as a level start does.
/// </summary>
public sealed class OutcomeTrigger : Component
{
    /// <summary>Show the top banner once the ad configuration has been applied.</summary>
    public bool ShowTopBanner = true;

    protected override void OnFirstRun()
    {
        if (ShowTopBanner) StartSequence(TopBannerWhenReady());
    }

    protected override void OnFrame()
    {
        if (Engine.Input.WasPressed(Key.F4)) ForceComplete();
        if (Engine.Input.WasPressed(Key.F5)) ForceFail();
    }

    public void ForceComplete()
    {
        if (GlobalGameManager.Instance is { } gm) StartSequence(gm.Complete());
    }

    public void ForceFail()
    {
        if (GlobalGameManager.Instance is { } gm) StartSequence(gm.Failed());
    }

    IEnumerable<Wait> TopBannerWhenReady()
    {
        while (Ad_Plugins.Instance is not { ConfigurationApplied: true }) yield return Wait.RealSeconds(0.1);
        Ad_Plugins.Instance?.Show_SMART_BannerAd();
    }
}
