namespace ApexDrive.Rooms;

/// <summary>
/// Receiver of the room service's callbacks. Every handler does nothing unless the receiver overrides it. They are
/// called only from <see cref="IRoomClient.Poll"/>, so on the thread that polls (the game's main thread, between
/// frames), in the order the server sent what they report.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>This device is connected to the room server and may join or create rooms.</summary>
    void OnConnected() { }

    /// <summary>This device is no longer connected (or could not connect); <paramref name="message"/> is readable by a player.</summary>
    void OnDisconnected(DisconnectCause cause, string message) { }

    /// <summary>The room this device asked to create exists; <see cref="OnRoomJoined"/> follows.</summary>
    void OnRoomCreated() { }

    /// <summary>Creating a room failed (a room of that name exists, the name is not plain text, ...).</summary>
    void OnCreateFailed(short code, string message) { }

    /// <summary>This device is in a room (also after creating it).</summary>
    void OnRoomJoined() { }

    /// <summary>Joining failed: <see cref="RoomErrorCodes.NoSuchRoom"/>, <see cref="RoomErrorCodes.RoomFull"/>, <see cref="RoomErrorCodes.RoomClosed"/>, ...</summary>
    void OnJoinFailed(short code, string message) { }

    /// <summary>This device left its room.</summary>
    void OnLeftRoom() { }

    /// <summary>Another player came into the room.</summary>
    void OnPlayerEntered(RoomPlayer player) { }

    /// <summary>Another player left the room (their networked objects are gone already).</summary>
    void OnPlayerLeft(RoomPlayer player) { }

    /// <summary>The master client left and <paramref name="newMaster"/> took over.</summary>
    void OnHostChanged(RoomPlayer newMaster) { }

    /// <summary>A player's nick name changed (this device's too, once the server has cleaned it).</summary>
    void OnDisplayNameChanged(RoomPlayer player) { }

    /// <summary>The room's open or visible switch changed.</summary>
    void OnRoomFlagsChanged(bool isOpen, bool isVisible) { }

    /// <summary>A networked object owned by another player appeared (spawned now, or already there on joining).</summary>
    void OnObjectSpawned(RoomObject obj) { }

    /// <summary>A networked object was destroyed: by its owner (this device included) or because its owner left.</summary>
    void OnObjectDestroyed(RoomObject obj) { }

    /// <summary>A state snapshot of an object owned by another player arrived.</summary>
    void OnObjectState(RoomObject obj, in ObjectState state) { }

    /// <summary>A room event, in the server's order, which is the same on every device (this device's own events come back too).</summary>
    void OnRoomEvent(int senderActor, byte code, ReadOnlySpan<byte> payload) { }

    /// <summary>The game asked the room service to load a scene: load it now.</summary>
    void OnSceneLoadRequested(int buildIndex) { }

    /// <summary>The server refused a request other than join or create (a spawn over the limit, say).</summary>
    void OnOperationRefused(string operation, short code, string message) { }
}
