using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Multiplayer;

/// <summary>Options of a room this device creates.</summary>
public sealed record RoomSettings
{
    public int MaxPlayers { get; init; } = 2;
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
}

/// <summary>
/// Receiver of the room service's callbacks, all delivered on the main thread between frames. Every handler does
/// nothing unless a receiver overrides it.
/// </summary>
public interface IRoomListener
{
    /// <summary>This device is connected to the room service and may join or create rooms.</summary>
    void OnConnected() { }
    /// <summary>This device is in a room (also after it created the room).</summary>
    void OnRoomJoined() { }
    void OnRoomJoinFailed(short returnCode, string message) { }
    void OnRoomCreated() { }
    void OnRoomCreateFailed(short returnCode, string message) { }
    void OnPlayerArrived(int playerNumber) { }
    void OnPlayerGone(int playerNumber) { }
    void OnConnectionEnded(string cause) { }
    /// <summary>The room service refused a request other than joining or creating a room (the message says why).</summary>
    void OnRequestRefused(string operation, short code, string message) { }
    /// <summary>A room event, in the one order the room service gave it for every device (this device's own included).</summary>
    void OnRoomEvent(int senderActor, byte code, int value) { }
}

/// <summary>
/// What the game uses of the room service: connection, rooms by name, the players of the current room, networked
/// objects spawned by resource path, scene loading and small reliable room events.
/// </summary>
public interface IRoomService
{
    void AddListener(IRoomListener target);
    void RemoveListener(IRoomListener target);

    /// <summary>Connects with the game's room-service settings; the connected callback follows.</summary>
    void Connect();
    bool IsConnected { get; }
    bool InRoom { get; }
    bool IsRoomMaster { get; }
    /// <summary>Players in the current room (0 outside a room).</summary>
    int PlayersInRoom { get; }
    /// <summary>This device's actor number in the room, or -1 outside a room.</summary>
    int LocalActor { get; }
    /// <summary>True when this device came back into a room it had been in.</summary>
    bool LocalRejoined { get; }
    /// <summary>The local player's nick name, shared with the room.</summary>
    string PlayerName { get; set; }
    /// <summary>The nick name of a player of the current room ("" when unknown).</summary>
    string PlayerNameOf(int playerNumber);

    void Join(string name);
    void Create(string name, RoomSettings settings);
    /// <summary>Opens or closes the current room to joiners and shows or hides it in the listings.</summary>
    void SetRoomOpenAndVisible(bool open, bool visible);

    /// <summary>Spawns a networked copy of the template at <paramref name="resourcePath"/> on every device of the room; this device owns it.</summary>
    SceneObject? SpawnNetworked(string resourcePath, Vector3 position, Quaternion rotation, byte group = 0);
    /// <summary>Destroys a networked object on every device of the room.</summary>
    void DestroyNetworked(SceneObject networkedObject);
    /// <summary>The actor number of the player who owns a networked object, or -1.</summary>
    int OwnerOf(SceneObject networkedObject);

    /// <summary>Loads a scene by build index, as the room's scene.</summary>
    void LoadRoomScene(int buildIndex);

    /// <summary>Sends a small reliable event to the room; the room service orders it and delivers it to every device, this one included.</summary>
    void SendRoomEvent(byte code, int value);

    void Disconnect();
}
