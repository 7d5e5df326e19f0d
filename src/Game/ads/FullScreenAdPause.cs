using ApexDrive.AdsSdk;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Ads;

/// <summary>
/// Holds game time while a full-screen ad (interstitial, rewarded video, app-open) is on screen, at the time scale of
/// the pause, so the race does not run on behind it; when the ad closes the time scale the game had is given back
/// (still paused when the player had paused, or whatever the game set in the meantime, such as the near stop behind
/// an outcome panel). A multiplayer race is not held: the other player's car goes on either way, as with the pause.
/// An ad never outlives the scene that asked for it: a scene load closes it.
/// </summary>
public sealed class FullScreenAdPause
{
    readonly Engine _engine;
    FullScreenAdView? _view;
    bool _holding;
    double _restore = 1, _applied;

    public FullScreenAdPause(Engine engine) { _engine = engine; }

    /// <summary>True while game time is held behind an ad.</summary>
    public bool IsHolding => _holding;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAdView? Showing => _view is { IsAlive: true, IsClosed: false } v ? v : null;

    /// <summary>An ad came up: hold game time until it closes.</summary>
    public void Begin(FullScreenAdView view)
    {
        _view = view;
        view.Closed += () => End(view);
        if (_holding || !MayHold()) return;
        _holding = true;
        _restore = _engine.Time.Scale;
        Apply();
    }

    /// <summary>Keeps the hold against changes of the time scale made while the ad is up, remembering them for the end.</summary>
    public void Frame()
    {
        if (!_holding) return;
        if (Showing == null) { Release(); return; }
        if (_engine.Time.Scale != _applied)
        {
            _restore = _engine.Time.Scale;
            Apply();
        }
    }

    /// <summary>A new scene is up: an ad that an earlier scene asked for closes.</summary>
    public void SceneLoaded()
    {
        if (Showing is { } v && v.SceneLoad < _engine.SceneLoadCount) v.Close();
    }

    void End(FullScreenAdView view)
    {
        if (_view != view) return;
        _view = null;
        Release();
    }

    void Release()
    {
        if (!_holding) return;
        _holding = false;
        if (_engine.Time.Scale != _applied) _restore = _engine.Time.Scale;
        _engine.Time.Scale = _restore;
    }

    void Apply()
    {
        _applied = Math.Min(_restore, GlobalGameManager.PausedScale);
        _engine.Time.Scale = _applied;
    }

    /// <summary>Every scene but a multiplayer game's maps (the room choice and the race) is held.</summary>
    bool MayHold() =>
        !(GlobalGameManager.Instance is { GameType: GameType.MultiPlayer } && _engine.ActiveSceneIndex != Content.SceneIndex.Menu);
}
