using System.Diagnostics;
using System.Text.RegularExpressions;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>
/// Headless games racing through a cluster of two room nodes: they meet in pairs whichever node they call, and the
/// cluster carries on when Redis restarts and when a node dies.
/// </summary>
public class ClusterRaceTests
{
    static string[] Outcomes(params PlayerProcess[] games)
    {
        var outcomes = new List<string>();
        foreach (var g in games)
        {
            var (code, output) = g.Exit(200);
            Assert.True(code == 0 && g.Log.Any(l => l.Contains("cars released", StringComparison.Ordinal)),
                $"game {outcomes.Count} exited with {code} without a race; its output:\n{output}\nits log:\n{string.Join("\n", g.Log.TakeLast(30))}");
            outcomes.Add(output.Split('\n').Single(l => l.StartsWith("outcome: ", StringComparison.Ordinal)).Trim());
        }
        return outcomes.ToArray();
    }

    static void OneWinnerEach(PlayerProcess a, PlayerProcess b) =>
        Assert.Equal(["outcome: Level Completed money: 0 -> 0", "outcome: Level Failed money: 0 -> 0"], Outcomes(a, b).Order());

    /// <summary>The node port a game raced on: the one it was sent to, or the one it called.</summary>
    static int RacedOn(PlayerProcess g, int called)
    {
        var sent = g.Log.FirstOrDefault(l => l.Contains("the room is on another node; going to", StringComparison.Ordinal));
        return sent == null ? called : int.Parse(Regex.Match(sent, @":(\d+)$").Groups[1].Value);
    }

    [Fact]
    public void Eight_games_meet_in_pairs_through_either_node_and_new_games_still_meet_after_a_redis_restart_and_after_a_node_dies()
    {
        using var cluster = new ClusterRig(2);

        // A pair across the nodes: the players call different nodes, and one of them is sent to the other's room.
        var first = cluster.Racer(0, "Forest");
        first.WaitFor("joined room Forest as master");
        var second = cluster.Racer(1, "Forest");
        second.WaitFor("joined room Forest as guest");
        Assert.Equal(RacedOn(first, cluster.Ports[0]), RacedOn(second, cluster.Ports[1]));
        Assert.Single(new[] { first, second }, g => g.Log.Any(l => l.Contains("joining with the room ticket", StringComparison.Ordinal)));

        // Six more at once, spread over both nodes and the three environments.
        string[] environments = ["Forest", "Forest", "Desert", "Desert", "Snow", "Snow"];
        var rest = environments.Select((e, i) => cluster.Racer(i % 2, e)).ToArray();
        var all = new[] { first, second }.Concat(rest).ToArray();
        try
        {
            var outcomes = Outcomes(all);
            Assert.Equal(4, outcomes.Count(o => o.Contains("Level Completed", StringComparison.Ordinal)));
            Assert.Equal(4, outcomes.Count(o => o.Contains("Level Failed", StringComparison.Ordinal)));
            // Each environment's pair has its own winner (games of one room never meet another's).
            foreach (var env in new[] { "Desert", "Snow" })
            {
                var pair = rest.Where((_, i) => environments[i] == env).ToArray();
                Assert.Equal(1, pair.Count(g => g.Log.Any(l => l.Contains("this player finished first", StringComparison.Ordinal))));
            }
        }
        finally
        {
            foreach (var g in all) g.Dispose();
        }

        // Redis restarts: the silos go on, and a new pair meets across the nodes.
        cluster.RestartRedis();
        using (var a = cluster.Racer(1, "Desert"))
        {
            a.WaitFor("joined room Desert as master");
            using var b = cluster.Racer(0, "Desert");
            OneWinnerEach(a, b);
        }

        // A node dies with a player waiting in its room: the player is disconnected as by any lost server, the
        // directory forgets the room, and new players calling the other node meet there; a player waiting on the
        // other node is still found, whichever silo its room name's grain lived on. These wait in real time.
        using var waiting = new PlayerProcess(["--headless", "--multiplayer", "Snow", .. cluster.Settings(1, pace: 1), "--game-seconds", "400"]);
        waiting.WaitFor("joined room Snow as master");
        int doomedPort = RacedOn(waiting, cluster.Ports[1]);
        int doomed = Array.IndexOf(cluster.Ports, doomedPort), survivor = 1 - doomed;
        using var staying = new PlayerProcess(["--headless", "--multiplayer", "Forest", .. cluster.Settings(survivor, pace: 1), "--game-seconds", "400"]);
        staying.WaitFor("joined room Forest as master");
        Assert.Equal(cluster.Ports[survivor], RacedOn(staying, cluster.Ports[survivor]));
        cluster.KillNode(doomed);
        var killed = Stopwatch.StartNew();
        var cut = waiting.WaitFor("room service: disconnected (", 30);
        Assert.DoesNotContain("ClientDisconnect", cut);

        if (killed.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(TimeSpan.FromSeconds(10) - killed.Elapsed);
        using (var newcomer = new PlayerProcess(["--headless", "--multiplayer", "Forest", .. cluster.Settings(survivor, pace: 1), "--game-seconds", "400"]))
        {
            newcomer.WaitFor("joined room Forest as guest", 30);
            staying.WaitFor("opponent arrived", 30);
        }
        using var c = cluster.Racer(survivor, "Snow");
        c.WaitFor("joined room Snow as master");
        using var d = cluster.Racer(survivor, "Snow");
        OneWinnerEach(c, d);
        Assert.DoesNotContain(c.Log.Concat(d.Log), l => l.Contains("going to 127.0.0.1:" + doomedPort, StringComparison.Ordinal));
        Assert.Contains("room node ready", cluster.NodeLog(survivor));
    }
}
