using System.Numerics;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.Multiplayer;

/// <summary>
/// A room service on one device: rooms live in this object, callbacks arrive at the start of the next frame as the
/// real client delivers them, and other players are added or removed by the test.
/// </summary>
public sealed class FakeRoomService(Engine engine) : IRoomService
{
    readonly List<IRoomCallbacks> _targets = new();
    /// <summary>Nick names of the other players.</summary>
    public readonly Dictionary<int, string> NickNames = new();
    /// <summary>Owner of each networked object; a test adds the other players' objects.</summary>
    public readonly Dictionary<SceneObject, int> Owners = new();

    /// <summary>Players of rooms that exist before this device comes: room name → (players, open).</summary>
    public readonly Dictionary<string, (int Players, bool Open)> Existing = new();
    public readonly List<string> Calls = new();
    public string? Room;
    public bool Open = true, Visible = true;
    public int Disconnects;
    public int Players;

    public bool IsConnected { get; private set; }
    public bool InRoom => Room != null;
    public bool IsMasterClient { get; set; }
    public int PlayerCount => InRoom ? Players : 0;
    public int LocalActorNumber { get; set; } = -1;
    public bool LocalRejoined { get; set; }
    public string NickName { get; set; } = "";
    public string NickNameOf(int actorNumber) => actorNumber == LocalActorNumber ? NickName : NickNames.GetValueOrDefault(actorNumber, "");

    public void AddCallbackTarget(IRoomCallbacks target) => _targets.Add(target);
    public void RemoveCallbackTarget(IRoomCallbacks target) => _targets.Remove(target);

    void Later(Action<IRoomCallbacks> call) => engine.Post(() => { foreach (var t in _targets.ToArray()) call(t); });

    /// <summary>Connecting fails with this message (null connects).</summary>
    public string? Unreachable;

    public void ConnectUsingSettings()
    {
        Calls.Add("connect");
        if (Unreachable is { } why)
        {
            Later(t => t.OnDisconnected(why));
            return;
        }
        IsConnected = true;
        Later(t => t.OnConnectedToMaster());
    }

    public void JoinRoom(string name)
    {
        Calls.Add("join " + name);
        if (Existing.TryGetValue(name, out var r) && r.Open && r.Players < 2)
        {
            Room = name;
            Players = r.Players + 1;
            LocalActorNumber = Players;
            IsMasterClient = false;
            Later(t => t.OnJoinedRoom());
        }
        else Later(t => t.OnJoinRoomFailed(32758, "no such room"));
    }

    public void CreateRoom(string name, RoomSettings settings)
    {
        Calls.Add($"create {name} max {settings.MaxPlayers} open {settings.IsOpen} visible {settings.IsVisible}");
        if (Existing.ContainsKey(name))
        {
            Later(t => t.OnCreateRoomFailed(32766, "a room of that name exists"));
            return;
        }
        Room = name;
        Players = 1;
        LocalActorNumber = 1;
        IsMasterClient = true;
        Later(t => t.OnCreatedRoom());
        Later(t => t.OnJoinedRoom());
    }

    public void SetRoomOpenAndVisible(bool open, bool visible)
    {
        Open = open;
        Visible = visible;
    }

    /// <summary>Another player comes into the room.</summary>
    public void PlayerEnters(int actor, string name)
    {
        Players++;
        NickNames[actor] = name;
        Later(t => t.OnPlayerEnteredRoom(actor));
    }

    public void PlayerLeaves(int actor)
    {
        Players--;
        Later(t => t.OnPlayerLeftRoom(actor));
    }

    public readonly List<(string Path, Vector3 Position)> Spawned = new();

    public SceneObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation, byte group = 0)
    {
        var template = engine.Templates.Find(resourcePath);
        if (template == null) return null;
        var o = engine.Spawn(template, position, rotation);
        if (o.GetComponent<NetworkSync>() is { } sync) sync.IsMine = true;
        Owners[o] = LocalActorNumber;
        Spawned.Add((resourcePath, position));
        return o;
    }

    public void Destroy(SceneObject networkedObject) => engine.Destroy(networkedObject);
    public int OwnerOf(SceneObject networkedObject) => Owners.GetValueOrDefault(networkedObject, -1);
    public void LoadLevel(int buildIndex)
    {
        Calls.Add("load " + buildIndex);
        engine.LoadScene(buildIndex);
    }

    public void RaiseEvent(byte code, int value)
    {
        Calls.Add($"event {code} {value}");
        int sender = LocalActorNumber;
        Later(t => t.OnRoomEvent(sender, code, value));
    }

    /// <summary>An event another player's device raised.</summary>
    public void EventFrom(int sender, byte code, int value) => Later(t => t.OnRoomEvent(sender, code, value));

    /// <summary>The connection drops (the server went away).</summary>
    public void Drop(string why)
    {
        IsConnected = false;
        Room = null;
        Later(t => t.OnDisconnected(why));
    }

    public void Disconnect()
    {
        Calls.Add("disconnect");
        Disconnects++;
        IsConnected = false;
        Room = null;
    }
}
