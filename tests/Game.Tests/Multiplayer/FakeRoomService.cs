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
    readonly List<IRoomListener> _targets = new();
    /// <summary>Nick names of the other players.</summary>
    public readonly Dictionary<int, string> PlayerNames = new();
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
    public bool IsRoomMaster { get; set; }
    public int PlayersInRoom => InRoom ? Players : 0;
    public int LocalActor { get; set; } = -1;
    public bool LocalRejoined { get; set; }
    public string PlayerName { get; set; } = "";
    public string PlayerNameOf(int playerNumber) => playerNumber == LocalActor ? PlayerName : PlayerNames.GetValueOrDefault(playerNumber, "");

    public void AddListener(IRoomListener target) => _targets.Add(target);
    public void RemoveListener(IRoomListener target) => _targets.Remove(target);

    void Later(Action<IRoomListener> call) => engine.Post(() => { foreach (var t in _targets.ToArray()) call(t); });

    /// <summary>Connecting fails with this message (null connects).</summary>
    public string? Unreachable;

    public void Connect()
    {
        Calls.Add("connect");
        if (Unreachable is { } why)
        {
            Later(t => t.OnConnectionEnded(why));
            return;
        }
        IsConnected = true;
        Later(t => t.OnConnected());
    }

    public void Join(string name)
    {
        Calls.Add("join " + name);
        if (Existing.TryGetValue(name, out var r) && r.Open && r.Players < 2)
        {
            Room = name;
            Players = r.Players + 1;
            LocalActor = Players;
            IsRoomMaster = false;
            Later(t => t.OnRoomJoined());
        }
        else Later(t => t.OnRoomJoinFailed(32758, "no such room"));
    }

    public void Create(string name, RoomSettings settings)
    {
        Calls.Add($"create {name} max {settings.MaxPlayers} open {settings.IsOpen} visible {settings.IsVisible}");
        if (Existing.ContainsKey(name))
        {
            Later(t => t.OnRoomCreateFailed(32766, "a room of that name exists"));
            return;
        }
        Room = name;
        Players = 1;
        LocalActor = 1;
        IsRoomMaster = true;
        Later(t => t.OnRoomCreated());
        Later(t => t.OnRoomJoined());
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
        PlayerNames[actor] = name;
        Later(t => t.OnPlayerArrived(actor));
    }

    public void PlayerLeaves(int actor)
    {
        Players--;
        Later(t => t.OnPlayerGone(actor));
    }

    public readonly List<(string Path, Vector3 Position)> Spawned = new();

    public SceneObject? SpawnNetworked(string resourcePath, Vector3 position, Quaternion rotation, byte group = 0)
    {
        var template = engine.Templates.Find(resourcePath);
        if (template == null) return null;
        var o = engine.Spawn(template, position, rotation);
        if (o.GetComponent<NetworkSync>() is { } sync) sync.IsOwnedHere = true;
        Owners[o] = LocalActor;
        Spawned.Add((resourcePath, position));
        return o;
    }

    public void DestroyNetworked(SceneObject networkedObject) => engine.Destroy(networkedObject);
    public int OwnerOf(SceneObject networkedObject) => Owners.GetValueOrDefault(networkedObject, -1);
    public void LoadRoomScene(int buildIndex)
    {
        Calls.Add("load " + buildIndex);
        engine.LoadScene(buildIndex);
    }

    public void SendRoomEvent(byte code, int value)
    {
        Calls.Add($"event {code} {value}");
        int sender = LocalActor;
        Later(t => t.OnRoomEvent(sender, code, value));
    }

    /// <summary>An event another player's device raised.</summary>
    public void EventFrom(int sender, byte code, int value) => Later(t => t.OnRoomEvent(sender, code, value));

    /// <summary>The room service refuses a request this device made.</summary>
    public void Refuse(string operation, short code, string message) => Later(t => t.OnRequestRefused(operation, code, message));

    /// <summary>The connection drops (the server went away).</summary>
    public void Drop(string why)
    {
        IsConnected = false;
        Room = null;
        Later(t => t.OnConnectionEnded(why));
    }

    public void Disconnect()
    {
        Calls.Add("disconnect");
        Disconnects++;
        IsConnected = false;
        Room = null;
    }
}
