/*
 * Checks what is left of a race or a room server when one side disappears. The first tests run
 * real game processes, end one with a signal or a kill, and read the outcome from the survivor's
 * log and output. The last two also run the room server inside the test process through
 * RoomHosting.RunServer, which blocks until the server stops. Where a game starts its own
 * background server, the test reads that server's process number from the game's log to watch or
 * kill it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.Hosting;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>A race that holds up when a player goes: killed, stopped by a signal, or the one whose game runs the room server.</summary>
public class DropoutTests
{
    /// <summary>The moment a log line of a game was written (its UTC stamp).</summary>
    static DateTime StampOf(string line) =>
        DateTime.Parse(line[..24], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Single makes a missing outcome line fail the test, and a second one too.
    /// </summary>
    static string Outcome(string output) => output.Split('\n').Single(l => l.StartsWith("outcome: ", StringComparison.Ordinal)).Trim();

    /// <summary>
    /// KILL gives the game no chance to react, so the server has to notice the silence; TERM lets
    /// it leave the room first, which is why the expected times differ.
    /// </summary>
    [Theory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public void A_player_who_goes_mid_race_is_gone_for_the_other_within_3_s_and_the_other_races_on_to_win(string signal)
    {
        using var rig = new RoomRig();
        // Without --exit-on-outcome, unlike the guest, so only the signal is meant to end this
        // game during the race.
        using var master = rig.Player("Forest", "--autodrive", "--game-seconds", "400");
        master.WaitFor("joined room Forest as master");
        using var guest = rig.Player("Forest", "--autodrive", "--exit-on-outcome", "--game-seconds", "400");
        guest.WaitFor("cars released");
        master.WaitFor("cars released");
        // Lets both cars drive for a moment after the release, so the player goes in the middle of
        // the race.
        Thread.Sleep(1500);
        // Taken before the signal is sent, so the measured delay covers all of the server's and
        // the guest's reaction.
        var stopped = DateTime.UtcNow;
        master.Signal(signal);
        var (masterCode, _) = master.Exit(30);
        // A signal the game can take ends it cleanly: it leaves the room and tells the server before it exits.
        if (signal == "TERM")
        {
            Assert.Equal(0, masterCode);
            master.WaitFor("SIGTERM received", 1);
        }

        var left = guest.WaitFor("the opponent left the race", 30);
        var gone = guest.WaitFor("of player 1 is gone", 1);
        var (code, output) = guest.Exit(120);
        Assert.Equal(0, code);
        Assert.Equal("outcome: Level Completed money: 0 -> 0", Outcome(output));
        guest.WaitFor("this player finished first", 1);
        Assert.DoesNotContain(guest.Log, l => l.Contains("lost the room service", StringComparison.Ordinal));
        // The server noticed within 3 s (at once for a signal), and the car went with the player.
        Assert.Contains(rig.ServerLog, l => l.Contains("player 1 \"", StringComparison.Ordinal) && l.Contains("left room", StringComparison.Ordinal));
        // A car gone 2.4 s after the signal passes for KILL but fails for TERM, where the limit is
        // 1 s. The second range also fixes the order: the car is logged as gone no later than the
        // player's leaving.
        Assert.InRange((StampOf(gone) - stopped).TotalSeconds, 0, signal == "TERM" ? 1.0 : 3.0);
        Assert.InRange((StampOf(left) - StampOf(gone)).TotalSeconds, 0, 1.0);
    }

    [Fact]
    public void A_race_goes_on_when_the_game_that_started_the_room_server_quits_and_that_server_lives_in_a_process_of_its_own()
    {
        int port = RoomRig.FreePort();
        // Stays null until the number is read from the log, so the cleanup touches no process if
        // the server never started.
        int? serverProcess = null;
        try
        {
            using var first = new PlayerProcess(["--headless", "--multiplayer", "Forest", .. RoomRig.SettingsFor(port), "--autodrive", "--game-seconds", "400"]);
            var started = first.WaitFor("started the room server in the background");
            // A log line containing "(process 4321)" gives 4321.
            serverProcess = int.Parse(Regex.Match(started, @"\(process (\d+)\)").Groups[1].Value, CultureInfo.InvariantCulture);
            first.WaitFor("joined room Forest as master");
            using var second = new PlayerProcess(["--headless", "--multiplayer", "Forest", .. RoomRig.SettingsFor(port), "--autodrive", "--exit-on-outcome", "--game-seconds", "400"]);
            // The second game must find the port taken and join the server there; with a server of
            // its own the two would not share a room.
            second.WaitFor("port " + port + " is held on this machine");
            second.WaitFor("cars released");
            Thread.Sleep(1000);
            // Ends the game that launched the server; if the server ran inside it or died with it,
            // the second game would lose its room.
            first.Signal("TERM");
            Assert.Equal(0, first.Exit(30).ExitCode);

            var (code, output) = second.Exit(120);
            Assert.Equal(0, code);
            Assert.Equal("outcome: Level Completed money: 0 -> 0", Outcome(output));
            second.WaitFor("the opponent left the race", 1);
            Assert.DoesNotContain(second.Log, l => l.Contains("lost the room service", StringComparison.Ordinal));
            // The server outlives both games; it stops by itself a minute after its last room.
            Assert.False(Process.GetProcessById(serverProcess.Value).HasExited);
        }
        finally
        {
            if (serverProcess is { } id)
            {
                // The server would otherwise live on after the test. GetProcessById throws
                // ArgumentException when the process is already gone, and Kill can throw
                // InvalidOperationException when it ends in between.
                try { using var p = Process.GetProcessById(id); p.Kill(); p.WaitForExit(10_000); }
                catch (ArgumentException) { }
                catch (InvalidOperationException) { }
            }
        }
    }

    [Fact]
    public void A_game_never_holds_the_room_servers_port_itself_so_a_standalone_server_starts_there_once_the_background_one_stops()
    {
        int port = RoomRig.FreePort();
        // Bounded in real time: once out of the room service a headless game runs its frames flat out.
        using var game = new PlayerProcess(["--headless", "--multiplayer", "Forest", .. RoomRig.SettingsFor(port), "--real-seconds", "60"]);
        var started = game.WaitFor("started the room server in the background");
        int id = int.Parse(Regex.Match(started, @"\(process (\d+)\)").Groups[1].Value, CultureInfo.InvariantCulture);
        game.WaitFor("joined room Forest as master");
        using (var server = Process.GetProcessById(id))
        {
            // The server must not be the game itself, or killing it would end the game and prove
            // nothing about the port.
            Assert.NotEqual(game.Id, server.Id);
            server.Kill();
            server.WaitForExit(10_000);
        }
        // Waits until the game has noticed the loss, the moment at which it might be tempted to
        // take the port over.
        game.WaitFor("lost the room service");
        var dir = Directory.CreateTempSubdirectory("apexdrive-standalone-").FullName;
        try
        {
            // Runs in the test's own process on the same port and ends after one real second.
            var options = CommandLine.Parse(["--room-server", "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--real-seconds", "1"]);
            Assert.Equal(ExitCodes.Ok, RoomHosting.RunServer(options, TextWriter.Null));
            // The game must still be alive here; had it exited, the port could have been free for
            // that reason alone.
            Assert.False(game.HasExited, string.Join("\n", game.Log.TakeLast(15)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_background_room_server_stops_after_its_idle_time_without_rooms_or_players()
    {
        var dir = Directory.CreateTempSubdirectory("apexdrive-idle-").FullName;
        try
        {
            // Port 0 avoids a clash with other servers, and the 30 s limit only keeps a server
            // that never goes idle from hanging the test.
            var options = CommandLine.Parse(["--room-server", "--port", "0", "--idle-exit", "1", "--data-dir", dir, "--real-seconds", "30"]);
            var clock = Stopwatch.StartNew();
            Assert.Equal(ExitCodes.Ok, RoomHosting.RunServer(options, TextWriter.Null));
            // At least 0.9 s shows that the idle second was waited out; staying under 20 s shows
            // that the idle rule ended the run and not the 30 s limit.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 20);
            var log = File.ReadAllText(Path.Combine(dir, "state", "room-server.log"));
            Assert.Contains("1 s without rooms or players", log);
            Assert.Contains("room server: stopped", log);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
