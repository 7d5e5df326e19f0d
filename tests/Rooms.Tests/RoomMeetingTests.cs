using System.Numerics;

namespace ApexDrive.Rooms.Tests;

/// <summary>Real clients and a real server on loopback: meeting by room name, the master client, leaving.</summary>
public class RoomMeetingTests
{
    [Fact]
    public void Two_clients_meet_by_room_name_the_first_is_master_and_both_see_two_players()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest", "Ann");
        var (b, seenB) = lo.InRoom("Forest", "Bob");
        Loopback.Until(() => a.PlayerCount == 2, a, b);

        Assert.Equal(new[] { "Connected", "JoinFailed 1 no such room", "Created", "Joined", "PlayerEntered 2" }, seenA.Lines);
        Assert.Equal(new[] { "Connected", "Joined" }, seenB.Lines);
        Assert.True(a.IsHost);
        Assert.False(b.IsHost);
        Assert.Equal((1, 2), (a.PlayerNumber, b.PlayerNumber));
        Assert.Equal(2, b.PlayerCount);
        Assert.Equal("Ann", b.CurrentRoom!.Find(1)!.DisplayName);
        Assert.Contains(lo.LogLines, l => l.Contains("room \"Forest\" opened"));
        Assert.Contains(lo.LogLines, l => l.Contains("player 2 \"Bob\" joined room \"Forest\""));
    }

    [Fact]
    public void A_third_client_finds_the_room_full_and_cannot_create_it()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Desert");
        var (b, _) = lo.InRoom("Desert");
        var (c, seenC) = lo.Client();
        c.Connect();
        Loopback.Until(() => c.IsConnected, c);
        c.Join("Desert");
        Loopback.Until(() => seenC.Has("JoinFailed"), c);
        c.Create("Desert", new RoomRules { MaxPlayers = 2 });
        Loopback.Until(() => seenC.Has("CreateFailed"), c);

        Assert.Equal($"JoinFailed {RoomErrorCodes.RoomFull} room full", seenC.Find("JoinFailed"));
        Assert.Equal($"CreateFailed {RoomErrorCodes.RoomExists} a room of that name exists", seenC.Find("CreateFailed"));
        Assert.False(c.InRoom);
        Loopback.Until(() => a.PlayerCount == 2 && b.PlayerCount == 2, a, b);
    }

    [Fact]
    public void A_closed_room_takes_nobody_and_different_rooms_never_meet()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Snow", maxPlayers: 4);
        a.SetRoomFlags(isOpen: false, isVisible: false);
        Loopback.Until(() => seenA.Has("Flags False False"), a);
        var (b, seenB) = lo.InRoom("Forest");
        var (c, seenC) = lo.Client();
        c.Connect();
        Loopback.Until(() => c.IsConnected, c);
        c.Join("Snow");
        Loopback.Until(() => seenC.Has("JoinFailed"), c);

        Assert.Equal($"JoinFailed {RoomErrorCodes.RoomClosed} room closed", seenC.Find("JoinFailed"));
        Assert.Equal(1, a.PlayerCount);
        Assert.True(b.IsHost);
        Assert.False(a.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void The_master_passes_on_when_the_master_leaves_and_its_objects_vanish()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Forest", maxPlayers: 3);
        var (b, seenB) = lo.InRoom("Forest");
        var (c, seenC) = lo.InRoom("Forest");
        var car = a.Spawn("MPCars/Car0", new Vector3(1, 0, 2), Quaternion.Identity)!;
        Loopback.Until(() => seenB.Spawned.Count == 1 && seenC.Spawned.Count == 1, a, b, c);

        a.Disconnect();
        Loopback.Until(() => b.PlayerCount == 2 && c.PlayerCount == 2 && seenC.Has("Master"), b, c);

        Assert.True(b.IsHost);
        Assert.False(c.IsHost);
        Assert.Equal("Master 2", seenC.Find("Master"));
        Assert.Equal(car.Id, Assert.Single(seenB.Destroyed).Id);
        Assert.Empty(b.Objects);
        Assert.Contains(lo.LogLines, l => l.Contains("player 1") && l.Contains("left room \"Forest\""));
    }

    [Fact]
    public void The_last_player_out_closes_the_room_and_a_newcomer_creates_it_again()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest");
        a.LeaveRoom();
        Loopback.Until(() => seenA.Has("Left"), a);
        var (b, seenB) = lo.InRoom("Forest");

        Assert.Contains("Created", seenB.Lines);
        Assert.True(b.IsHost);
        Assert.Contains(lo.LogLines, l => l.Contains("room \"Forest\" closed"));
        Assert.Equal(1, lo.Server.Stats.Rooms);
    }

    [Fact]
    public void A_device_that_disconnects_can_connect_again_and_meet_afresh()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest");
        a.Disconnect();
        Assert.Equal(RoomClientState.Disconnected, a.State);
        Assert.False(a.InRoom);
        Assert.True(a.Connect());
        Loopback.Until(() => a.IsConnected, a);
        a.Join("Forest");
        Loopback.Until(() => seenA.Find("JoinFailed") is not null, a);
        Assert.Contains("Disconnected ClientDisconnect disconnected", seenA.Lines);
        Assert.Equal(2, seenA.Lines.Count(l => l == "Connected"));
    }

    [Fact]
    public void A_server_that_stops_tells_its_players_why()
    {
        var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest");
        lo.Server.Stop();
        Loopback.Until(() => seenA.Has("Disconnected"), a);
        Assert.Equal(DisconnectCause.ServerClosed, a.LastDisconnectCause);
        Assert.Equal("the room server stopped", a.LastDisconnectMessage);
        lo.Dispose();
    }
}
