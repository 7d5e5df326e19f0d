using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// Brings this device into the room of the map's environment: connects when it first runs, joins the room named
/// after the environment ("Forest", "Desert" or "Snow") and creates it for two players when joining fails; once in
/// the room it asks the race manager to spawn the car.
/// </summary>
public sealed class RoomManager : RoomCallbackComponent, IRoomListener
{
    LevelType LevelType;

    /// <summary>The room options this device creates its environment's room with.</summary>
    public static readonly RoomSettings Options = new() { MaxPlayers = 2, IsVisible = true, IsOpen = true };

    /// <summary>The room of an environment.</summary>
    public static string RoomName(LevelType environment) => environment switch
    {
        LevelType.Forest => "Forest",
        LevelType.Desert => "Desert",
        LevelType.Snow => "Snow",
        _ => "",
    };


    protected override void OnFirstRun()
    {
        var rooms = Rooms;
        if (rooms == null) Engine.Log.Error("multiplayer: this game has no room service");
        rooms?.Connect();
        LevelType = GlobalGameManager.Instance?.LevelType ?? LevelType.Forest;
    }

    void IRoomListener.OnConnected()
    {
        Engine.Log.Info("multiplayer: the room service says this device is connected");
        Rooms?.Join(RoomName(LevelType));
    }

    void IRoomListener.OnRoomJoined()
    {
        var rooms = Rooms;
        Engine.Log.Info($"multiplayer: joined room {RoomName(LevelType)} as {(rooms is { IsRoomMaster: true } ? "master" : "guest")}");
        Multi_Manager.instance?.SpawnPlayer();
    }

    void IRoomListener.OnRoomJoinFailed(short returnCode, string message)
    {
        string name = RoomName(LevelType);
        if (name.Length > 0) Rooms?.Create(name, Options);
    }

    void IRoomListener.OnRoomCreateFailed(short returnCode, string message)
    {
        Engine.Log.Info($"multiplayer: room {RoomName(LevelType)} can be neither joined nor created ({message}); waiting without a car");
        Multi_Manager.instance?.Notice($"The {RoomName(LevelType)} room can be neither joined nor created: {message}");
    }
}
