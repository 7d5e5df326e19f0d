/*
 * Runs a small cluster of room nodes for a test and hands out games that connect to a chosen node.
 * The constructor picks free ports, has the shell script bring up Redis and the nodes, and reads
 * the node ports back from the script's output; Settings and Racer rely on those ports. Pid and
 * log files in Dir link the rig to the running processes, which is how a node is killed or its log
 * read. Node numbers are 0-based here but 1-based in the script's output and file names. Dispose
 * takes the cluster down and then removes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using ApexDrive.EndToEnd.Tests.Window;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A cluster of room nodes on 127.0.0.1, started and stopped with tools/room-cluster.sh in a folder of its own, with a
/// Redis of its own on a free port; games are pointed at any node's port.
/// </summary>
public sealed class ClusterRig : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, because Script passes it to the shell script as
    /// the cluster's folder.
    /// </summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("apexdrive-cluster-").FullName;
    public int RedisPort { get; }
    public int[] Ports { get; }
    public string UpOutput { get; }

    /// <summary>
    /// The order matters: Script reads RedisPort, so it must be set before the up command runs.
    /// </summary>
    public ClusterRig(int nodes)
    {
        RedisPort = FreeTcpPort();
        int basePort = FreeBasePort(nodes);
        UpOutput = Script($"up {nodes} {basePort}", 180);
        // Takes the ports from what the script reports: a line "node 1: udp 24000" makes Ports[0]
        // 24000. Fewer or more such lines than nodes fail the test with the whole output.
        Ports = Regex.Matches(UpOutput, @"^node \d+: udp (\d+)$", RegexOptions.Multiline).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(Ports.Length == nodes, "room-cluster.sh up printed:\n" + UpOutput);
    }

    public static string Root
    {
        get
        {
            // Climbs from the test's output folder until a folder holds the solution file; running
            // past the drive's root leaves null and throws.
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root != null && !File.Exists(Path.Combine(root.FullName, "ApexDrive.slnx"))) root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException("no repository root");
        }
    }

    /// <summary>Runs tools/room-cluster.sh for this cluster; its output (fails the test when it fails).</summary>
    public string Script(string args, int timeoutSeconds = 60)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        // The path is quoted so that spaces in it do no harm, while args stays bare for bash to
        // split: "up 2 24000" arrives as three arguments.
        start.ArgumentList.Add($"\"{Path.Combine(Root, "tools", "room-cluster.sh")}\" {args}");
        start.Environment["ROOM_CLUSTER_DIR"] = Dir;
        start.Environment["ROOM_CLUSTER_REDIS_PORT"] = RedisPort.ToString(CultureInfo.InvariantCulture);
        // Drops a key inherited from the environment of the test run, so the cluster does not
        // depend on the machine's own setting.
        start.Environment.Remove("APEXDRIVE_ROOM_TICKET_KEY");
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs; otherwise a full pipe could block the
        // script and turn into a timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree, since bash may have children still running.
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); Assert.Fail($"room-cluster.sh {args} took over {timeoutSeconds} s"); }
        Assert.True(p.ExitCode == 0, $"room-cluster.sh {args} failed:\n{output.Result}\n{error.Result}");
        return output.Result;
    }

    /// <summary>The arguments that point a game at node <paramref name="node"/> (0-based).</summary>
    public string[] Settings(int node, double pace = RoomRig.Pace) =>
    [
        "--set", "force-internet=on", "--set", "room-server-host=127.0.0.1",
        "--set", "room-server-port=" + Ports[node].ToString(CultureInfo.InvariantCulture),
        "--set", "room-headless-pace=" + pace.ToString(CultureInfo.InvariantCulture),
    ];

    /// <summary>A headless game racing in <paramref name="environment"/> through node <paramref name="node"/>.</summary>
    public PlayerProcess Racer(int node, string environment) =>
        new(["--headless", "--multiplayer", environment, .. Settings(node), "--autodrive", "--exit-on-outcome", "--game-seconds", "400"]);

    /// <summary>Kills node <paramref name="node"/> (0-based) outright, as a machine that lost power.</summary>
    public void KillNode(int node)
    {
        // Node 0 is found in node-1.pid. The process is killed directly and not through the
        // script, so the node gets no chance to say goodbye to its players or the other node.
        int pid = int.Parse(File.ReadAllText(Path.Combine(Dir, $"node-{node + 1}.pid")).Trim(), CultureInfo.InvariantCulture);
        using var p = Process.GetProcessById(pid);
        p.Kill();
        p.WaitForExit(10_000);
    }

    /// <summary>Stops Redis and starts it again on the same port and files.</summary>
    public void RestartRedis()
    {
        // Shutdown ends the old server before a new one asks for the same port.
        Run("redis-cli", "-p", RedisPort.ToString(CultureInfo.InvariantCulture), "shutdown");
        // The append-only file in Dir carries the data over the restart; the empty save rule turns
        // snapshots off.
        Run("redis-server", "--port", RedisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", Dir, "--appendonly", "yes",
            "--save", "", "--daemonize", "yes", "--pidfile", Path.Combine(Dir, "redis.pid"), "--logfile", Path.Combine(Dir, "redis.log"));
        // A daemonized server returns control before it answers, so it is pinged every 100 ms for
        // up to 10 s.
        var clock = Stopwatch.StartNew();
        while (Run("redis-cli", "-p", RedisPort.ToString(CultureInfo.InvariantCulture), "ping").Trim() != "PONG" && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(100);
    }

    public string NodeLog(int node) => File.ReadAllText(Path.Combine(Dir, $"node-{node + 1}.log"));

    /// <summary>
    /// Returns standard output and ignores the exit code, so a ping that finds no server simply
    /// yields something other than PONG and the caller tries again.
    /// </summary>
    private static string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    private static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port; the listener is stopped again so that Redis
        // can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A base port whose UDP ports (base, base+1, ...) and silo ports (base+100, ...) are free now.</summary>
    private static int FreeBasePort(int nodes)
    {
        var random = new Random();
        for (int attempt = 0; attempt < 100; attempt++)
        {
            // With two nodes and 24000 drawn, UDP 24000 and 24001 and TCP 24100 and 24101 must all
            // be bindable. One that is taken throws a SocketException, which ends this attempt and
            // draws another base.
            int b = random.Next(20000, 30000);
            bool free = true;
            for (int i = 0; i < nodes && free; i++)
            {
                try
                {
                    using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, b + i));
                    var t = new TcpListener(IPAddress.Loopback, b + 100 + i);
                    t.Start();
                    t.Stop();
                }
                catch (SocketException) { free = false; }
            }
            if (free) return b;
        }
        throw new InvalidOperationException("no free ports");
    }

    public void Dispose()
    {
        // The cluster goes down before its folder is deleted, because its processes keep their
        // files there. Errors in either step are swallowed so that cleaning up cannot hide the
        // test's own result.
        try { Script("down"); } catch (Exception) { }
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
