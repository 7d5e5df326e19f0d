/*
 * Starts a cluster through a shell script, lets simulated players join rooms on it, prints join
 * and node figures, and takes the cluster down again. Run prepares a temporary directory and
 * ports, reads the nodes' UDP ports from the script's output and their process ids from files, and
 * hands both to Drive. Drive splits the players over worker threads, each the sole driver of its
 * own ClusterSim objects, while the calling thread samples memory and waits. The workers are
 * stopped and joined before the results are counted. CPU and memory come from /proc, so the
 * figures need Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// The room cluster under load: N nodes started with tools/room-cluster.sh (each a room server and a silo, a Redis
/// of their own), and simulated players arriving at a steady rate, each calling one node in turn and joining its
/// environment's room for two. Reports join times, how many were sent to another node, and each node's CPU and memory.
/// </summary>
internal static class ClusterBench
{
    private static readonly string[] Environments = ["Forest", "Desert", "Snow"];

    /// <summary>
    /// Returns 0 when Drive saw every player answered without a failure, else 1.
    /// </summary>
    public static int Run(int nodes, int players, double perSecond, int threads)
    {
        string root = FindRoot();
        string dir = Directory.CreateTempSubdirectory("apexdrive-cluster-bench-").FullName;
        int redisPort = FreePort();
        int basePort = new Random().Next(30000, 40000);
        var env = new Dictionary<string, string> { ["ROOM_CLUSTER_DIR"] = dir, ["ROOM_CLUSTER_REDIS_PORT"] = redisPort.ToString(CultureInfo.InvariantCulture) };
        Console.WriteLine($"cluster bench: {nodes} nodes, {players} players arriving at {perSecond}/s, {threads} client threads, {System.Environment.ProcessorCount} cores");
        var up = Script(root, env, $"up {nodes} {basePort}", 240);
        Console.Write(up);
        try
        {
            // Multiline lets the pattern match each line of the script's output, so "node 1: udp
            // 30001" yields 30001. The ports keep the order of the lines and the pids below go by
            // node number; Drive uses one index for both, so the script has to print its nodes in
            // number order.
            var ports = Regex.Matches(up, @"^node \d+: udp (\d+)$", RegexOptions.Multiline).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            // Returning from inside the try still runs the finally, so nodes that did start are
            // taken down.
            if (ports.Length != nodes) { Console.WriteLine("cluster bench: the cluster did not come up"); return 1; }
            var pids = Enumerable.Range(1, nodes).Select(i => int.Parse(File.ReadAllText(Path.Combine(dir, $"node-{i}.pid")).Trim(), CultureInfo.InvariantCulture)).ToArray();
            return Drive(ports, pids, players, perSecond, threads);
        }
        finally
        {
            // Runs after a failed start or an exception in Drive too. The script gets the same
            // environment as for "up", so it works on the same directory, which may therefore be
            // deleted only afterwards.
            Console.Write(Script(root, env, "down", 60));
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static int Drive(int[] ports, int[] pids, int players, double perSecond, int threads)
    {
        // Neighbours share an environment so that they can pair up: players 0 and 1 get Forest, 2
        // and 3 Desert, 4 and 5 Snow, 6 and 7 Forest again.
        var sims = Enumerable.Range(0, players).Select(i => new ClusterSim(i, Environments[i / 2 % Environments.Length], "apexdrive", "1")).ToArray();
        var clock = Stopwatch.StartNew();
        // Taken before the first arrival, so the CPU the nodes spent starting up is subtracted
        // later.
        var cpuStart = pids.Select(CpuSeconds).ToArray();
        var peakRss = new long[pids.Length];
        int startedCount = 0;
        bool stop = false;
        // The arrival time of all players plus a minute for the answers: 200 players at 20 a
        // second give 10 + 60 = 70 s.
        var bound = TimeSpan.FromSeconds(players / perSecond + 60);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = new List<ClusterSim>();
            var last = Stopwatch.GetTimestamp();
            int next = t;   // this thread's players: t, t + threads, t + 2 threads, ...
            while (!Volatile.Read(ref stop))
            {
                // Start the players due by now; player i arrives at i / rate seconds and calls node i mod N.
                double elapsed = clock.Elapsed.TotalSeconds;
                // A late pass starts all players that fell due meanwhile. At 50 a second player
                // 100 is due at 2 s; with 3 nodes it calls index 100 % 3 = 1, the second node.
                for (; next < players && next / perSecond <= elapsed; next += threads)
                {
                    sims[next].Start(ports[next % ports.Length]);
                    mine.Add(sims[next]);
                    Interlocked.Increment(ref startedCount);
                }
                var now = Stopwatch.GetTimestamp();
                // The measured time since the last pass, not the nominal 2 ms sleep, because a
                // transport in manual mode advances its timers only by what Update is given.
                float ms = (float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                foreach (var s in mine) s.Update(ms);
                Thread.Sleep(2);
            }
            // Each transport is closed by the thread that drove it, once that thread has left its
            // loop.
            foreach (var s in mine) s.Stop();
        }) { IsBackground = true, Name = "cluster bench " + t }).ToList();
        foreach (var w in workers) w.Start();

        // Wait for every player to be in a room (or failed), sampling the nodes' memory meanwhile.
        while (clock.Elapsed < bound)
        {
            for (int n = 0; n < pids.Length; n++) peakRss[n] = Math.Max(peakRss[n], RssBytes(pids[n]));
            // The started count is tested first, which spares the scan over all players while some
            // are still to arrive.
            if (Volatile.Read(ref startedCount) >= players && sims.All(s => s.Done)) break;
            Thread.Sleep(200);
        }
        // The join phase and its CPU end here, before the pause for late partners, so that pause
        // does not dilute the CPU percentage.
        var joinPhase = clock.Elapsed;
        var cpuEnd = pids.Select(CpuSeconds).ToArray();
        // Let late partners arrive, then count pairs.
        Thread.Sleep(1500);
        Volatile.Write(ref stop, true);
        // After the joins no thread changes a player any more, so the counts below all describe
        // the same final state.
        foreach (var w in workers) w.Join();

        var joined = sims.Where(s => s.InRoom).Select(s => s.JoinMilliseconds).Order().ToArray();
        int failed = sims.Count(s => s.Failed != null), unfinished = sims.Count(s => !s.Done);
        // Picks from the ascending join times at index q × count, capped at the last one. With 10
        // times, p50 takes index 5 and p99 index 9; with none the result is NaN.
        double P(double q) => joined.Length == 0 ? double.NaN : joined[Math.Min(joined.Length - 1, (int)(q * joined.Length))];
        Console.WriteLine($"players joined: {joined.Length} of {players} ({failed} failed, {unfinished} unanswered) in {joinPhase.TotalSeconds:F1} s");
        // Players with the same failure text share a line, and at most five different texts are
        // printed.
        foreach (var reason in sims.Where(s => s.Failed != null).GroupBy(s => s.Failed).Take(5)) Console.WriteLine($"  failed: {reason.Key} ×{reason.Count()}");
        Console.WriteLine($"join time: p50 {P(0.50):F1} ms, p99 {P(0.99):F1} ms, max {(joined.Length > 0 ? joined[^1] : double.NaN):F1} ms (from the first connect to the joined answer)");
        // A player that never got a connection still has the initial -1 and is left out.
        var connects = sims.Where(s => s.ConnectMilliseconds >= 0).Select(s => s.ConnectMilliseconds).Order().ToArray();
        if (connects.Length > 0)
            Console.WriteLine($"  of it connecting to the first node: p50 {connects[connects.Length / 2]:F1} ms, p99 {connects[Math.Min(connects.Length - 1, (int)(0.99 * connects.Length))]:F1} ms");
        // Counts a redirected player once, however many redirects it followed; the sum printed
        // next to it counts each one.
        int redirected = sims.Count(s => s.Redirects > 0);
        Console.WriteLine($"redirects: {sims.Sum(s => s.Redirects)} ({100.0 * redirected / players:F1}% of players were sent to another node)");
        Console.WriteLine($"paired: {sims.Count(s => s.Paired)} of {joined.Length} players in a room with an opponent");
        for (int n = 0; n < pids.Length; n++)
            Console.WriteLine($"node {n + 1} (udp {ports[n]}): CPU {100 * (cpuEnd[n] - cpuStart[n]) / joinPhase.TotalSeconds:F0}% of one core over the joins ({cpuEnd[n] - cpuStart[n]:F1} s), peak memory {peakRss[n] / (1024.0 * 1024):F0} MB");
        return failed == 0 && unfinished == 0 ? 0 : 1;
    }

    private static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. Index 0 is then the third field of the stat
            // line, and 11 and 12 are user and system time in clock ticks, taken as 100 a second:
            // 250 + 50 ticks are 3 s. A process that has gone reads as 0.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException) { return 0; }
    }

    private static long RssBytes(int pid)
    {
        try
        {
            // The line reads like "VmRSS:  2048 kB"; dropping the empty parts puts the number at
            // index 1, and × 1024 turns it into bytes. Without such a line the answer is 0.
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { return 0; }
    }

    private static string Script(string root, Dictionary<string, string> env, string args, int timeoutSeconds)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(root, "tools", "room-cluster.sh"));
        // Arguments are split at single spaces, so none of them may contain one; the script path
        // is added whole and may.
        foreach (var a in args.Split(' ')) start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        // The child starts with a copy of this process's environment; this keeps a value set in
        // the caller's shell from reaching the script.
        start.Environment.Remove("APEXDRIVE_ROOM_TICKET_KEY");
        using var p = Process.Start(start)!;
        // Reading starts before the wait, since a script that fills the pipe with nobody reading
        // would block and run into the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) p.Kill(true);
        return output.Result;
    }

    /// <summary>
    /// Climbs from the program's own directory to the first parent holding the solution file, so
    /// the bench works from any current directory but only from a build inside the repository.
    /// </summary>
    private static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "ApexDrive.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("run the bench from the repository's build");
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a port. The listener is stopped before returning so that
        // the port can be bound by its user.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
