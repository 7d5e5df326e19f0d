/*
 * Follows clients through the life of a room: meeting by name, filling it, closing it, leaving and
 * coming back. Most tests use Loopback.InRoom, whose recorded lines show a join first and a create
 * only when that join fails. Tests that need the steps apart call Connect, Join and Create
 * themselves. Every client involved must be passed to Loopback.Until, since callbacks and room
 * state move on only while it is pumped.
 */
using System.Numerics;
using ApexDrive.Rooms.Client;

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

        // Ann's join finds no room, so she creates one; Bob's join then succeeds and he never
        // creates. The exact sequence also proves that no extra callback came.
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
    public void A_third_client_finds_the_room_full_opens_a_second_room_of_the_name_and_a_fourth_meets_it()
    {
        using var lo = new Loopback();
        var (a, _) = lo.InRoom("Desert", "Ann");
        var (b, _) = lo.InRoom("Desert", "Bob");
        var (c, seenC) = lo.InRoom("Desert", "Cid");
        var (d, seenD) = lo.InRoom("Desert", "Dan");
        Loopback.Until(() => a.PlayerCount == 2 && b.PlayerCount == 2 && c.PlayerCount == 2 && d.PlayerCount == 2, a, b, c, d);

        // The first room holds its two players, so Cid's join fails as full rather than missing,
        // and creating opens a second room under the same name.
        Assert.Equal(new[] { "Connected", $"JoinFailed {RoomErrorCodes.RoomFull} room full", "Created", "Joined", "PlayerEntered 2" }, seenC.Lines);
        Assert.Equal(new[] { "Connected", "Joined" }, seenD.Lines);
        Assert.Equal("Desert", d.CurrentRoom!.Name);
        // Players are listed in joining order, which puts the creator first.
        Assert.Equal(new[] { "Cid", "Dan" }, d.CurrentRoom.Players.Select(p => p.DisplayName));
        Assert.True(c.IsHost);
        Assert.Equal(2, lo.Server.Stats.Rooms);
        Assert.Contains(lo.LogLines, l => l.Contains("room \"Desert\" opened for 2 players (room #2)"));
        Assert.Contains(lo.LogLines, l => l.Contains("player 2 \"Dan\" joined room \"Desert\" (2/2, room #2)"));
    }

    [Fact]
    public void Players_who_fail_to_join_at_the_same_moment_and_both_create_still_meet()
    {
        using var lo = new Loopback();
        var (a, seenA) = lo.Client("Ann");
        var (b, seenB) = lo.Client("Bob");
        a.Connect();
        b.Connect();
        Loopback.Until(() => a.IsConnected && b.IsConnected, a, b);
        a.Join("Snow");
        b.Join("Snow");
        // Both failures must be in before either client creates; otherwise the second join could
        // succeed and the race would not occur.
        Loopback.Until(() => seenA.Has("JoinFailed") && seenB.Has("JoinFailed"), a, b);
        a.Create("Snow", new RoomRules { MaxPlayers = 2 });
        Loopback.Until(() => a.InRoom, a, b);
        // Ann's room is already open with a free place, so this create puts Bob into it instead of
        // opening another. He gets "Joined" without "Created", and the server still counts one
        // room.
        b.Create("Snow", new RoomRules { MaxPlayers = 2 });
        Loopback.Until(() => b.InRoom && a.PlayerCount == 2, a, b);

        Assert.Contains("Created", seenA.Lines);
        Assert.DoesNotContain("Created", seenB.Lines);
        Assert.Equal(1, lo.Server.Stats.Rooms);
        Assert.True(a.IsHost);
    }

    [Fact]
    public void Any_number_of_pairs_race_at_once_in_rooms_of_one_name_each_with_one_master()
    {
        using var lo = new Loopback();
        var clients = new List<RoomClient>();
        // Clients enter one after another, so each odd arrival opens a room and each even one
        // fills it: ten clients make five pairs.
        for (int i = 0; i < 10; i++) clients.Add(lo.InRoom("Forest").Client);
        var all = clients.ToArray();
        Loopback.Until(() => clients.TrueForAll(c => c.PlayerCount == 2), all);
        // A race closes its room; the next arrivals open another room of the name.
        foreach (var c in clients) if (c.IsHost) c.SetRoomFlags(isOpen: false, isVisible: false);
        // The latecomer may only start once every client has seen its room closed, or the expected
        // refusal could differ.
        Loopback.Until(() => clients.TrueForAll(c => !c.CurrentRoom!.IsOpen), all);
        var (late, seenLate) = lo.InRoom("Forest");

        Assert.Equal(5, clients.Count(c => c.IsHost));
        Assert.All(clients, c => Assert.Single(c.CurrentRoom!.Players, p => p.IsHost));
        Assert.Equal($"JoinFailed {RoomErrorCodes.RoomClosed} room closed", seenLate.Find("JoinFailed"));
        Assert.True(late.IsHost);
        // The five closed races still have their players and still count; the latecomer's room is
        // the sixth.
        Assert.Equal(6, lo.Server.Stats.Rooms);
    }

    [Fact]
    public void A_closed_room_takes_nobody_and_different_rooms_never_meet()
    {
        using var lo = new Loopback();
        // With four places and one player the room isn't full, so the later refusal can only be
        // about it being closed.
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
        // Both others must know the car before its owner goes, or there would be no destruction
        // for them to record.
        Loopback.Until(() => seenB.Spawned.Count == 1 && seenC.Spawned.Count == 1, a, b, c);

        a.Disconnect();
        // The leaver is no longer pumped. Besides the player count, the test waits for the
        // "Master" line, which it reads below.
        Loopback.Until(() => b.PlayerCount == 2 && c.PlayerCount == 2 && seenC.Has("Master"), b, c);

        Assert.True(b.IsHost);
        Assert.False(c.IsHost);
        // The role goes to player 2, the earlier of the two who remain.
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

        // A "Created" line shows that the newcomer got a new room and did not enter the empty one.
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
        // Checked without polling in between, so Disconnect has to take effect within the call.
        Assert.Equal(RoomClientState.Disconnected, a.State);
        Assert.False(a.InRoom);
        Assert.True(a.Connect());
        Loopback.Until(() => a.IsConnected, a);
        a.Join("Forest");
        Loopback.Until(() => seenA.Find("JoinFailed") is not null, a);
        Assert.Contains("Disconnected ClientDisconnect disconnected", seenA.Lines);
        // The recorder stays attached across the reconnect and its lines are not cleared, so both
        // connects show up in it.
        Assert.Equal(2, seenA.Lines.Count(l => l == "Connected"));
    }

    [Fact]
    public void A_server_that_stops_tells_its_players_why()
    {
        // Not in a using: the server is stopped in the middle of the test, and the rest is
        // disposed of at the end.
        var lo = new Loopback();
        var (a, seenA) = lo.InRoom("Forest");
        lo.Server.Stop();
        Loopback.Until(() => seenA.Has("Disconnected"), a);
        Assert.Equal(DisconnectCause.ServerClosed, a.LastDisconnectCause);
        // The reason travels with the disconnect, so the player sees the server's own words and
        // not just a lost connection.
        Assert.Equal("the room server stopped", a.LastDisconnectMessage);
        lo.Dispose();
    }
}
