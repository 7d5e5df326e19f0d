/*
 * Races whole games against each other through a real room server and judges them by their logs,
 * standard output and telemetry. Each player is a child process that drives itself and quits at
 * the outcome. The tests start players one at a time, waiting for a log line in between wherever
 * the order decides who is master or which room is full. After Exit has returned the logs are
 * complete, so the later WaitFor calls with 1 s merely look a line up.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>Two headless games and the room server race on loopback, from the room choice to the outcome.</summary>
public class TwoPlayerRaceTests
{
    /// <summary>
    /// One frame at 60 per second plus a millisecond of slack, as the times compared are parsed
    /// back from log text. A 5 s countdown passes from about 4.982 to 5.018.
    /// </summary>
    const double Frame = 1.0 / 60 + 1e-3;

    [Fact]
    public void Two_players_meet_in_the_forest_room_count_down_together_race_and_exactly_one_wins_while_a_third_opens_a_room_of_its_own()
    {
        using var rig = new RoomRig();
        using var master = rig.Player("Forest", "--autodrive", "--exit-on-outcome", "--game-seconds", "400");
        // The guest is started only after this line appears; started together, either of them
        // could become master.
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
                // Looks only in the last second of the 25, when the car has had time to spawn.
                // Hidden cars count too, but only those this game owns.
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
        // Each difference is taken within one game's own log, so the two processes' clocks need
        // not agree.
        foreach (var p in new[] { master, guest })
            Assert.InRange(p.SecondOf("cars released") - p.SecondOf("countdown started"), 5.0 - Frame, 5.0 + Frame);
        // Single throws unless a game printed exactly one outcome line. Sorting puts "Completed"
        // before "Failed", so the comparison holds whichever player won.
        var outcomes = new[] { a.Output, b.Output }.Select(o => o.Split('\n').Single(l => l.StartsWith("outcome: ", StringComparison.Ordinal)).Trim()).Order().ToArray();
        Assert.Equal(["outcome: Level Completed money: 0 -> 0", "outcome: Level Failed money: 0 -> 0"], outcomes);
        // Both devices agree on who crossed first.
        var winner = a.Output.Contains("Level Completed") ? master : guest;
        var loser = winner == master ? guest : master;
        winner.WaitFor("this player finished first", 1);
        loser.WaitFor("the opponent finished first", 1);
    }

    [Fact]
    public void Four_games_on_one_server_make_two_races_each_with_one_winner_and_the_telemetry_follows_the_race()
    {
        using var rig = new RoomRig();
        var dir = Directory.CreateTempSubdirectory("apexdrive-laps-").FullName;
        var games = new List<PlayerProcess>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var extra = new List<string> { "--autodrive", "--exit-on-outcome", "--game-seconds", "400" };
                // Both games of the first race record, since it is not known beforehand which of
                // them will win.
                if (i < 2) extra.AddRange(["--telemetry", Path.Combine(dir, $"game{i}.csv")]);
                var game = rig.Player("Forest", [.. extra]);
                games.Add(game);
                // The first of each pair opens a room; the second joins it and the countdown starts there, so the
                // next player finds the room closed and the server opens another of the name.
                game.WaitFor(i % 2 == 0 ? "joined room Forest as master" : "countdown started");
            }
            games[0].WaitFor("cars released");
            // At the rig's pace of ten, 1.5 s of real time is about 15 game seconds, enough for
            // rows to reach the file mid-race.
            Thread.Sleep(1500);
            // Written out while the race goes on, not only at the end.
            Assert.True(File.ReadAllLines(Path.Combine(dir, "game0.csv")).Length > 10, "no telemetry rows during the race");

            var results = games.Select(g => g.Exit(200)).ToArray();
            Assert.All(results, r => Assert.Equal(0, r.ExitCode));
            for (int pair = 0; pair < 2; pair++)
            {
                // Neighbours in start order share a room: pair 0 takes results 0 and 1, pair 1
                // takes 2 and 3.
                var outcomes = results.Skip(2 * pair).Take(2).Select(r => r.Output.Split('\n').Single(l => l.StartsWith("outcome: ", StringComparison.Ordinal)).Trim()).Order();
                Assert.Equal(["outcome: Level Completed money: 0 -> 0", "outcome: Level Failed money: 0 -> 0"], outcomes);
            }
            // Four joins but two openings show that each second player entered an existing room.
            Assert.Equal(2, rig.ServerLog.Count(l => l.Contains("room \"Forest\" opened", StringComparison.Ordinal)));

            // The first race's winner: its lap goes to 2 at the line, where its lap's checkpoints start again from 0.
            int winner = results[0].Output.Contains("Level Completed", StringComparison.Ordinal) ? 0 : 1;
            // The header row is skipped. Column 7 is read as the lap and column 8 as the
            // checkpoints passed in it.
            var rows = File.ReadAllLines(Path.Combine(dir, $"game{winner}.csv")).Skip(1).Select(l => l.Split(',')).ToList();
            int firstOfLap2 = rows.FindIndex(r => r[7] == "2");
            // Must be above 0, not merely found: -1 means no such row, and at 0 there would be no
            // earlier row for the next check to read.
            Assert.True(firstOfLap2 > 0, "the lap never went to 2");
            Assert.True(int.Parse(rows[firstOfLap2 - 1][8], System.Globalization.CultureInfo.InvariantCulture) >= Multi_Manager.CheckpointsToFinish);
            Assert.Equal("0", rows[firstOfLap2][8]);
            Assert.All(rows.Take(firstOfLap2), r => Assert.Equal("1", r[7]));
        }
        finally
        {
            // The games go first: one still running after a failed check is killed here, before
            // the directory it writes to is deleted.
            foreach (var g in games) g.Dispose();
            Directory.Delete(dir, recursive: true);
        }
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
        // Counted over both outputs because either player may win; two wins or two losses would
        // fail one of the counts.
        Assert.Equal(1, new[] { a.Output, b.Output }.Count(o => o.Contains("outcome: Level Completed", StringComparison.Ordinal)));
        Assert.Equal(1, new[] { a.Output, b.Output }.Count(o => o.Contains("outcome: Level Failed", StringComparison.Ordinal)));
    }
}
