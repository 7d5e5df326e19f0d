using System.Numerics;

namespace ApexDrive.Rooms;

/// <summary>Where a room client is on its way into a room.</summary>
public enum RoomClientState
{
    Disconnected = 0,
    Connecting = 1,
    /// <summary>Connected, not in a room.</summary>
    Connected = 2,
    /// <summary>A join or create request is on its way.</summary>
    Joining = 3,
    InRoom = 4,
    Leaving = 5,
}

/// <summary>
/// What the game calls on the room service. All callbacks reach the receivers added with <see cref="AddCallbacks"/>
/// from <see cref="Poll"/>, which the game calls once per frame on its main thread. Requests return at once; their
/// outcome arrives as callbacks. A test fake implements this interface and raises the callbacks itself.
/// </summary>
public interface IRoomClient : IDisposable
{
    /// <summary>Where the client is: disconnected, connecting, connected, joining, in a room.</summary>
    RoomClientState State { get; }

    /// <summary>Connected to the room server (in a room or not).</summary>
    bool IsConnected { get; }

    /// <summary>In a room.</summary>
    bool InRoom { get; }

    /// <summary>The room this device is in, or null.</summary>
    RoomInfo? CurrentRoom { get; }

    /// <summary>Players in the current room (0 outside a room).</summary>
    int PlayerCount { get; }

    /// <summary>This device is the room's master client: the first in, or the one it passed to when the master left.</summary>
    bool IsHost { get; }

    /// <summary>This device's player in the room, or null outside a room.</summary>
    RoomPlayer? Self { get; }

    /// <summary>This device's actor number in the room (from 1, in order of arrival), or -1 outside a room.</summary>
    int PlayerNumber { get; }

    /// <summary>This device came back into a room it had been in. The server gives every arrival a new actor, so this is always false.</summary>
    bool IsRejoined { get; }

    /// <summary>The nick name shown to others; set it at any time (the server cleans it and tells the room).</summary>
    string DisplayName { get; set; }

    /// <summary>Why the last connection ended, and its readable message.</summary>
    DisconnectCause LastDisconnectCause { get; }

    /// <summary>The readable message of the last disconnection or refusal ("" when none).</summary>
    string LastDisconnectMessage { get; }

    /// <summary>Adds a receiver of callbacks (once; adding it again does nothing).</summary>
    void AddCallbacks(IRoomCallbacks receiver);

    /// <summary>Removes a receiver; it gets no more callbacks, even from the poll under way.</summary>
    void RemoveCallbacks(IRoomCallbacks receiver);

    /// <summary>Delivers everything that arrived since the last call as callbacks. Call once per frame on the main thread.</summary>
    void Poll();

    /// <summary>Connects with the settings given at construction; <see cref="IRoomCallbacks.OnConnected"/> or <see cref="IRoomCallbacks.OnDisconnected"/> follows. False if already connected or connecting.</summary>
    bool Connect();

    /// <summary>Leaves the room and the server; <see cref="IRoomCallbacks.OnDisconnected"/> follows with <see cref="DisconnectCause.ClientDisconnect"/>.</summary>
    void Disconnect();

    /// <summary>Joins the room of that name; <see cref="IRoomCallbacks.OnRoomJoined"/> or <see cref="IRoomCallbacks.OnJoinFailed"/> follows.</summary>
    bool Join(string name);

    /// <summary>Creates a room of that name and joins it; <see cref="IRoomCallbacks.OnRoomCreated"/> then <see cref="IRoomCallbacks.OnRoomJoined"/>, or <see cref="IRoomCallbacks.OnCreateFailed"/>.</summary>
    bool Create(string name, RoomRules options);

    /// <summary>Leaves the room; <see cref="IRoomCallbacks.OnLeftRoom"/> follows. This device's networked objects vanish for the others.</summary>
    bool LeaveRoom();

    /// <summary>Sets the current room's open and visible switches (a closed room takes no more players).</summary>
    bool SetRoomFlags(bool isOpen, bool isVisible);

    /// <summary>
    /// Spawns a networked copy of the template at <paramref name="resourcePath"/> ("MPCars/…") on every device of the
    /// room, owned by this device. Returns the object at once (the game creates its own copy from it), or null
    /// outside a room. The others get <see cref="IRoomCallbacks.OnObjectSpawned"/>.
    /// </summary>
    RoomObject? Spawn(string resourcePath, Vector3 position, Quaternion rotation);

    /// <summary>Destroys a networked object this device owns, everywhere; false for another player's object.</summary>
    bool Destroy(RoomObject obj);

    /// <summary>Sends the state of an object this device owns to the others (unreliable: a lost one is followed by the next).</summary>
    bool SendState(RoomObject obj, in ObjectState state);

    /// <summary>Sends a small event (code and at most 200 bytes) to everyone in the room, this device included, in the server's order.</summary>
    bool SendEvent(byte code, ReadOnlySpan<byte> payload);

    /// <summary>Loads a scene by build index through the room service: <see cref="IRoomCallbacks.OnSceneLoadRequested"/> follows at the next poll.</summary>
    void LoadScene(int buildIndex);

    /// <summary>The networked objects of the current room, this device's and the others'.</summary>
    IReadOnlyCollection<RoomObject> Objects { get; }
}
