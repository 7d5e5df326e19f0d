/*
 * Collects what a client reports through its callbacks, so that a test can assert on it
 * afterwards. Joins, failures, player changes and the like become lines of text in arrival order,
 * which Has and Find search by prefix. Spawned and destroyed objects are kept both as a line and
 * as a value. State updates and room events leave no line, so they can't upset a test that
 * compares the whole of Lines.
 */
namespace ApexDrive.Rooms.Tests;

/// <summary>Writes down every callback as a short line ("Joined", "JoinFailed 1 no such room", ...).</summary>
public sealed class Recorder : IRoomCallbacks
{
    private readonly List<string> lines = new();
    public readonly List<RoomObject> Spawned = new();
    public readonly List<RoomObject> Destroyed = new();
    public readonly List<ObjectState> States = new();
    public readonly List<(int Sender, byte Code, byte[] Payload)> Events = new();

    public IReadOnlyList<string> Lines => lines;
    /// <summary>
    /// A plain prefix match: "PlayerLeft 2" would also match a line for player 20.
    /// </summary>
    public bool Has(string prefix) => lines.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal));
    /// <summary>
    /// Gives the first match, or null when there is none, so a later line with the same prefix
    /// stays hidden behind it.
    /// </summary>
    public string? Find(string prefix) => lines.Find(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public void OnConnected() => lines.Add("Connected");
    public void OnDisconnected(DisconnectCause cause, string message) => lines.Add($"Disconnected {cause} {message}");
    public void OnRoomCreated() => lines.Add("Created");
    public void OnCreateFailed(short code, string message) => lines.Add($"CreateFailed {code} {message}");
    public void OnRoomJoined() => lines.Add("Joined");
    public void OnJoinFailed(short code, string message) => lines.Add($"JoinFailed {code} {message}");
    public void OnLeftRoom() => lines.Add("Left");
    public void OnPlayerEntered(RoomPlayer player) => lines.Add($"PlayerEntered {player.PlayerNumber}");
    public void OnPlayerLeft(RoomPlayer player) => lines.Add($"PlayerLeft {player.PlayerNumber}");
    public void OnHostChanged(RoomPlayer newMaster) => lines.Add($"Master {newMaster.PlayerNumber}");
    public void OnDisplayNameChanged(RoomPlayer player) => lines.Add($"Nick {player.PlayerNumber} {player.DisplayName}");
    public void OnRoomFlagsChanged(bool isOpen, bool isVisible) => lines.Add($"Flags {isOpen} {isVisible}");
    public void OnObjectSpawned(RoomObject obj) { lines.Add($"Spawned {obj.ResourcePath}"); Spawned.Add(obj); }
    public void OnObjectDestroyed(RoomObject obj) { lines.Add($"Destroyed {obj.Id}"); Destroyed.Add(obj); }
    public void OnObjectState(RoomObject obj, in ObjectState state) => States.Add(state);
    /// <summary>
    /// A span can't be stored in a list, so the payload is copied into an array of its own.
    /// </summary>
    public void OnRoomEvent(int senderActor, byte code, ReadOnlySpan<byte> payload) => Events.Add((senderActor, code, payload.ToArray()));
    public void OnSceneLoadRequested(int buildIndex) => lines.Add($"LoadScene {buildIndex}");
    /// <summary>
    /// The message text is left out of the line, which lets tests compare the operation and code
    /// exactly.
    /// </summary>
    public void OnOperationRefused(string operation, short code, string message) => lines.Add($"Refused {operation} {code}");
}
