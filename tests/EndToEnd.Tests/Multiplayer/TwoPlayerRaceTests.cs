using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>Two headless games and the room server race on loopback, from the room choice to the outcome.</summary>
public class TwoPlayerRaceTests
{
    const double Frame = 1.0 / 60 + 1e-3;

    [Fact]
    public void Two_players_meet_in_the_forest_room_count_down_together_race_and_exactly_one_wins_while_a_third_opens_a_room_of_its_own()
    {
        using var rig = new RoomRig();
        using var master = rig.Player("Forest", "--autodrive", "--exit-on-outcome", "--game-seconds", "400");
        master.WaitFor("joined room Forest as master");
        using var guest = rig.Player("Forest", "--autodrive", "--exit-on-outcome", "--game-seconds", "400");
        guest.WaitFor("joined room Forest as guest");
        master.WaitFor("cars released");
        guest.WaitFor("cars released");

        // A third player finds the room full (and closed): the server opens another room of the name, where it waits with its car.
        using (var third = new HeadlessGame())
        {
            Multi_Manager? manager = null;
            int cars = -1;
            var r = third.Run(["--multiplayer", "Forest", .. rig.Settings, "--game-seconds", "25"], engine => engine.FrameEnded += () =>
            {
                manager ??= Multi_Manager.instance;
                if (engine.Time.Time > 24) cars = engine.FindAll<VehicleController>(includeHidden: true).Count(c => c.GetComponent<NetworkSync>() is { IsOwnedHere: true });
            });
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("joined room Forest as master", r.Error);
            Assert.NotNull(manager);
            Assert.True(manager.PlayerCreated);
            Assert.Equal(1, cars);
        }

        var a = master.Exit(200);
        var b = guest.Exit(200);
        Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));
        master.WaitFor("car spawned at \"E1P\"", 1);
        guest.WaitFor("car spawned at \"E2P\"", 1);
        foreach (var p in new[] { master, guest })
            Assert.InRange(p.SecondOf("cars released") - p.SecondOf("opponent arrived"), 5.0 - Frame, 5.0 + Frame);
        var outcomes = new[] { a.Output, b.Output }.Select(o => o.Split('\n').Single(l => l.StartsWith("outcome: ", StringComparison.Ordinal)).Trim()).Order().ToArray();
        Assert.Equal(["outcome: Level Completed money: 0 -> 0", "outcome: Level Failed money: 0 -> 0"], outcomes);
        // Both devices agree on who crossed first.
        var winner = a.Output.Contains("Level Completed") ? master : guest;
        var loser = winner == master ? guest : master;
        winner.WaitFor("this player finished first", 1);
        loser.WaitFor("the opponent finished first", 1);
    }

    [Theory]
    [InlineData("Desert", "3 DesertRaceMap")]
    [InlineData("Snow", "4 SnowMap")]
    public void The_desert_and_snow_rooms_race_to_one_winner_on_their_own_tracks(string room, string scene)
    {
        using var rig = new RoomRig();
        using var master = rig.Player(room, "--autodrive", "--exit-on-outcome", "--game-seconds", "400");
        master.WaitFor($"joined room {room} as master");
        using var guest = rig.Player(room, "--autodrive", "--exit-on-outcome", "--game-seconds", "400");
        var a = master.Exit(200);
        var b = guest.Exit(200);
        Assert.Equal((0, 0), (a.ExitCode, b.ExitCode));
        foreach (var p in new[] { master, guest }) p.WaitFor("scene loaded: " + scene, 1);
        Assert.Equal(1, new[] { a.Output, b.Output }.Count(o => o.Contains("outcome: Level Completed", StringComparison.Ordinal)));
        Assert.Equal(1, new[] { a.Output, b.Output }.Count(o => o.Contains("outcome: Level Failed", StringComparison.Ordinal)));
    }
}
