/*
 * Sits between the game's room interface and the room client, passing requests down and callbacks
 * up. A networked car exists twice, as a room object the client knows and as a scene object the
 * engine runs; Make ties the two together whether the car was spawned here or by another player.
 * At the end of a frame the states of this device's cars go out, and states that arrive are handed
 * to the NetworkSync of the matching car. Install has to run after the host has registered the
 * room client, since without one it adds nothing.
 */
using System.Buffers.Binary;
using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Rooms;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// The room service as the game uses it, on the room client: networked objects become scene objects (this device's
/// spawned from their template and sent to the others, the others' made when they appear and moved by the states that
/// arrive), room events carry one whole number, and the client's callbacks reach the game's receivers on the main
/// thread, from the client's poll at the start of each frame.
/// </summary>
public sealed class RoomServiceClient : IRoomService, IRoomDisconnect, Rooms.IRoomCallbacks
{
    /// <summary>States sent per real second at most for each car this device owns (the server allows 200 messages a second).</summary>
    public const double StatesPerSecond = 40;

    readonly Engine engine;
    readonly IRoomClient client;
    readonly List<IRoomListener> targets = new();
    /// <summary>
    /// Replaced by a new array on every change and never altered in place, so a receiver may add or
    /// remove itself inside a callback without breaking the loop that is calling it. The change
    /// counts from the next callback on; a receiver removed midway can still get the current one.
    /// </summary>
    IRoomListener[] snapshot = [];
    /// <summary>
    /// Leads from the scene object to its room object; RoomObject.Tag leads the other way. Make
    /// sets both, and callbacks that are given a room object rely on the tag.
    /// </summary>
    readonly Dictionary<SceneObject, RoomObject> byObject = new();
    /// <summary>
    /// Scratch list for entries to drop from byObject once the loop over it has ended. It is shared
    /// by SendStates and OnPlayerLeft, so each must leave it empty.
    /// </summary>
    readonly List<SceneObject> gone = new();
    long lastSentTicks;

    RoomServiceClient(Engine engine, IRoomClient client)
    {
        this.engine = engine;
        this.client = client;
        client.AddCallbacks(this);
        engine.FrameEnded += SendStates;
    }

    /// <summary>Puts the room service on the engine when the host gave it a room client (once).</summary>
    public static void Install(Engine engine)
    {
        if (engine.Services.Find<IRoomService>() != null || engine.Services.Find<IRoomClient>() is not { } client) return;
        var service = new RoomServiceClient(engine, client);
        engine.Services.Add<IRoomService>(service);
        engine.Services.Add<IRoomDisconnect>(service);
        if (engine.Options.Headless)
        {
            var settings = engine.Services.Find<Platform.Storage.SettingsFile>();
            double pace = settings != null && settings.IsRegistered(GameSettings.RoomHeadlessPace) ? settings.GetDouble(GameSettings.RoomHeadlessPace) : 1;
            // The state is read anew on each call, so pacing already applies while connecting, not
            // just inside a room.
            engine.Services.Add(new RoomPacing(() => client.State != RoomClientState.Disconnected, pace));
        }
    }

    public void AddListener(IRoomListener target)
    {
        // A receiver registered twice would get each callback twice.
        if (targets.Contains(target)) return;
        targets.Add(target);
        snapshot = targets.ToArray();
    }

    public void RemoveListener(IRoomListener target)
    {
        if (targets.Remove(target)) snapshot = targets.ToArray();
    }

    public void Connect()
    {
        // Still connected from an earlier map (the internet check goes home without disconnecting): start afresh.
        if (client.IsConnected) client.Disconnect();
        client.Connect();
    }

    public bool IsConnected => client.IsConnected;
    public bool InRoom => client.InRoom;
    public bool IsRoomMaster => client.IsHost;
    public int PlayersInRoom => client.PlayerCount;
    public int LocalActor => client.PlayerNumber;
    public bool LocalRejoined => client.IsRejoined;

    public string PlayerName
    {
        get => client.DisplayName;
        set => client.DisplayName = value;
    }

    /// <summary>
    /// Empty outside a room or for a number nobody there has, such as the -1 OwnerOf gives for an
    /// unknown object.
    /// </summary>
    public string PlayerNameOf(int playerNumber) => client.CurrentRoom?.Find(playerNumber)?.DisplayName ?? "";

    public void Join(string name) => client.Join(name);

    public void Create(string name, RoomSettings settings) =>
        client.Create(name, new RoomRules { MaxPlayers = settings.MaxPlayers, IsOpen = settings.IsOpen, IsVisible = settings.IsVisible });

    public void SetRoomOpenAndVisible(bool open, bool visible) => client.SetRoomFlags(open, visible);

    public SceneObject? SpawnNetworked(string resourcePath, Vector3 position, Quaternion rotation, byte group = 0)
    {
        // Looked up before the client is asked, so a path this device cannot build is never
        // spawned in the room.
        var template = engine.Templates.Find(resourcePath);
        if (template == null)
        {
            engine.Log.Error($"room service: no template \"{resourcePath}\"");
            return null;
        }
        var obj = client.Spawn(resourcePath, position, rotation);
        if (obj == null) return null;
        return Make(obj, template, mine: true);
    }

    SceneObject Make(RoomObject obj, Template template, bool mine)
    {
        var o = engine.Spawn(template, obj.Position, obj.Rotation);
        // Tells the car's own components whose it is: RoomRaceCar counts checkpoints and
        // PlayerNameTag hides the label by this flag.
        if (o.GetComponent<NetworkSync>() is { } sync) sync.IsOwnedHere = mine;
        obj.Tag = o;
        byObject[o] = obj;
        return o;
    }

    public void DestroyNetworked(SceneObject networkedObject)
    {
        // The map entry is not removed here; OnObjectDestroyed or the sweep in SendStates drops
        // it. An object the map does not hold is destroyed on this device only.
        if (byObject.TryGetValue(networkedObject, out var obj)) client.Destroy(obj);
        engine.Destroy(networkedObject);
    }

    public int OwnerOf(SceneObject networkedObject) => byObject.TryGetValue(networkedObject, out var obj) ? obj.OwnerActor : -1;

    public void LoadRoomScene(int buildIndex) => client.LoadScene(buildIndex);

    public void SendRoomEvent(byte code, int value)
    {
        Span<byte> payload = stackalloc byte[4];
        // Four bytes, lowest first, whatever the machine's own order: 258 goes out as 2, 1, 0, 0.
        // OnRoomEvent reads them back the same way.
        BinaryPrimitives.WriteInt32LittleEndian(payload, value);
        client.SendEvent(code, payload);
    }

    public void Disconnect() => client.Disconnect();

    void SendStates()
    {
        if (!client.InRoom || byObject.Count == 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // At 40 states a second the gap is 0.025 s. Sending happens only at frame ends, so at 60
        // frames a second one frame (0.0167 s) is too soon and the second (0.033 s) sends, giving
        // about 30 a second.
        if (System.Diagnostics.Stopwatch.GetElapsedTime(lastSentTicks, now).TotalSeconds < 1.0 / StatesPerSecond) return;
        lastSentTicks = now;
        foreach (var (o, obj) in byObject)
        {
            // Cars can also die without a room callback, for example through DespawnObjects with
            // localOnly; their entries are collected here.
            if (!o.IsAlive) { gone.Add(o); continue; }
            if (!obj.IsOwnedHere || o.GetComponent<NetworkSync>() is not { } sync) continue;
            var s = sync.CaptureToSend();
            client.SendState(obj, new ObjectState(s.Time, s.Position, s.Rotation, s.Velocity, s.SpeedKmh, s.Steer, s.WheelSpin,
                s.Teleported ? StateFlags.Teleported : StateFlags.None));
        }
        foreach (var o in gone) byObject.Remove(o);
        gone.Clear();
    }

    // ---- the client's callbacks, passed on to the game's receivers ----

    void Rooms.IRoomCallbacks.OnConnected()
    {
        foreach (var t in snapshot) t.OnConnected();
    }

    void Rooms.IRoomCallbacks.OnDisconnected(DisconnectCause cause, string message)
    {
        engine.Log.Info($"room service: disconnected ({cause}: {message})");
        // Forgets the links but leaves the cars in the scene; from here on OwnerOf gives -1 for
        // them, also inside the receivers' callbacks below.
        byObject.Clear();
        foreach (var t in snapshot) t.OnConnectionEnded(message);
    }

    void Rooms.IRoomCallbacks.OnRoomCreated()
    {
        foreach (var t in snapshot) t.OnRoomCreated();
    }

    void Rooms.IRoomCallbacks.OnCreateFailed(short code, string message)
    {
        foreach (var t in snapshot) t.OnRoomCreateFailed(code, message);
    }

    void Rooms.IRoomCallbacks.OnRoomJoined()
    {
        foreach (var t in snapshot) t.OnRoomJoined();
    }

    void Rooms.IRoomCallbacks.OnJoinFailed(short code, string message)
    {
        foreach (var t in snapshot) t.OnRoomJoinFailed(code, message);
    }

    void Rooms.IRoomCallbacks.OnPlayerEntered(RoomPlayer player)
    {
        foreach (var t in snapshot) t.OnPlayerArrived(player.PlayerNumber);
    }

    void Rooms.IRoomCallbacks.OnPlayerLeft(RoomPlayer player)
    {
        // The server destroys a leaver's objects before it reports the leave; a copy still here goes now all the same.
        foreach (var (o, obj) in byObject)
            if (obj.OwnerActor == player.PlayerNumber && !obj.IsOwnedHere) gone.Add(o);
        foreach (var o in gone)
        {
            byObject.Remove(o);
            if (o.IsAlive) engine.Destroy(o);
        }
        gone.Clear();
        // Told last, so receivers find the leaver's cars already out of the map.
        foreach (var t in snapshot) t.OnPlayerGone(player.PlayerNumber);
    }

    void Rooms.IRoomCallbacks.OnObjectSpawned(RoomObject obj)
    {
        // This device's own car is built in SpawnNetworked from the returned room object; building
        // it here too would give a second one. Without a template no scene object is made, and
        // later states for that object are ignored.
        if (obj.IsOwnedHere || engine.Templates.Find(obj.ResourcePath) is not { } template) return;
        Make(obj, template, mine: false);
    }

    void Rooms.IRoomCallbacks.OnObjectDestroyed(RoomObject obj)
    {
        if (obj.Tag is SceneObject { IsAlive: true } o)
        {
            byObject.Remove(o);
            engine.Destroy(o);
            if (!obj.IsOwnedHere) engine.Log.Info($"room service: the {obj.ResourcePath} of player {obj.OwnerActor} is gone");
        }
    }

    void Rooms.IRoomCallbacks.OnObjectState(RoomObject obj, in ObjectState state)
    {
        if (obj.Tag is SceneObject { IsAlive: true } o && o.GetComponent<NetworkSync>() is { } sync)
            sync.Receive(new CarState(state.Time, state.Position, state.Rotation, state.Velocity, state.Speed, state.Steer)
            {
                WheelSpin = state.WheelSpin,
                Teleported = (state.Flags & StateFlags.Teleported) != 0,
            });
    }

    void Rooms.IRoomCallbacks.OnRoomEvent(int senderActor, byte code, ReadOnlySpan<byte> payload)
    {
        // A payload under four bytes reads as 0, which receivers cannot tell from a sent 0; bytes
        // past the fourth are ignored.
        int value = payload.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(payload) : 0;
        foreach (var t in snapshot) t.OnRoomEvent(senderActor, code, value);
    }

    void Rooms.IRoomCallbacks.OnOperationRefused(string operation, short code, string message)
    {
        foreach (var t in snapshot) t.OnRequestRefused(operation, code, message);
    }

    void Rooms.IRoomCallbacks.OnSceneLoadRequested(int buildIndex) => engine.LoadScene(buildIndex);
}
