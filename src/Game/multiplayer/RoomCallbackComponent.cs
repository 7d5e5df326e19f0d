using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// A component that receives the room service's callbacks while it is enabled: it registers itself when it becomes
/// live and unregisters when it stops. Every handler does nothing unless overridden.
/// </summary>
public abstract class RoomCallbackComponent : Component, IRoomListener
{
    IRoomService? _registeredWith;

    /// <summary>The room service of the game, or null when it has none.</summary>
    protected IRoomService? Rooms => Engine.Services.Find<IRoomService>();

    protected override void OnEnabled()
    {
        _registeredWith = Rooms;
        _registeredWith?.AddListener(this);
    }

    protected override void OnDisabled()
    {
        _registeredWith?.RemoveListener(this);
        _registeredWith = null;
    }
}
