/*
 * Measures one room server process under simulated players and prints a report. Run deals the
 * clients out to worker threads, and each thread drives its own slice through Work, connecting,
 * updating and sending. The main thread meanwhile only reads the clients' counters. Both sides
 * share one integer, phase, which Run raises from arriving to racing to stop and the workers poll.
 * Running totals are sampled before and after a timed sleep and subtracted, so arrival and warm-up
 * stay out of the measured rates. The workers are joined before the server is told to stop.
 */
using System.Diagnostics;
using System.Numerics;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// One room server in a process of its own, held to one core; simulated players arriving in waves, each joining
/// "Forest", "Desert" or "Snow" the game's way, so the server places them in rooms of those names two by two; then
/// every pair races, each car's state sent 30 times a second over loopback. Prints the join times, the server's CPU
/// per race, its memory, and bytes per second per client.
/// </summary>
internal static class LoadBench
{
    private static readonly string[] Environments = ["Forest", "Desert", "Snow"];

    public static int Run(int players, int waves, double waveGap, double seconds, int threads)
    {
        // Rounds down to an even count, since an odd player would have no opponent: 7 becomes 6.
        players -= players % 2;
        int serverCore = Environment.ProcessorCount - 1;
        using var server = ServerProcess.Start(core: serverCore);
        PinAwayFrom(serverCore);
        Console.WriteLine($"room server process {server.Process.Id} on UDP port {server.Port}, held to core {serverCore}; {players} simulated players in {waves} waves {waveGap:0.0} s apart, on {threads} threads");
        var clients = new List<SimClient>(players);
        // Rounds up so that i / perWave stays below the number of waves. With 24 players in 10
        // waves it gives 3, which fills waves 0 to 7 and leaves the last two empty.
        int perWave = (players + waves - 1) / waves;
        // Pairs of arrivals share an environment, so every environment gets an even number of players.
        for (int i = 0; i < players; i++) clients.Add(new SimClient(Environments[i / 2 % Environments.Length], i / perWave));
        var slices = new List<SimClient>[threads];
        for (int t = 0; t < threads; t++) slices[t] = new();
        // Dealing in turn spreads each wave over the threads, so that no single worker carries a
        // whole wave's connects.
        for (int i = 0; i < clients.Count; i++) slices[i % threads].Add(clients[i]);

        var phase = 0; // 0 arriving, 1 racing, 2 stop
        var clock = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // A local per iteration: a lambda using t itself would see the loop variable after it
            // had moved on.
            var mine = slices[t];
            workers[t] = new Thread(() => Work(mine, server.Port, waveGap, () => Volatile.Read(ref phase), clock)) { IsBackground = true };
            workers[t].Start();
        }

        bool Wait(Func<bool> done, double limit)
        {
            var until = clock.Elapsed.TotalSeconds + limit;
            while (!done() && clock.Elapsed.TotalSeconds < until) Thread.Sleep(50);
            // Asks once more after the deadline, so a condition that came true during the last
            // sleep still counts.
            return done();
        }
        // The limit covers the arrivals plus a minute: 10 waves 1 s apart give 70 s. On a timeout
        // the run goes on with the players that met, and only the exit code tells.
        bool allMet = Wait(() => clients.TrueForAll(c => c.Met), waves * waveGap + 60);
        double arrived = clock.Elapsed.TotalSeconds;
        int met = clients.Count(c => c.Met);
        Console.WriteLine($"{met} of {players} players met an opponent by {arrived:0.0} s ({met / 2} races); {clients.Sum(c => c.JoinFailures)} failed joins and creates on the way in (a join that finds no open room is one), {clients.Count(c => c.Disconnected)} disconnects");
        Console.WriteLine($"connect (with the challenge's round trip): {Percentiles(clients.Select(c => c.ConnectSeconds))}");
        Console.WriteLine($"join (request to in a room, failed join and create included): {Percentiles(clients.Select(c => c.JoinSeconds))}");
        Console.WriteLine($"meet (request to the opponent in the room): {Percentiles(clients.Select(c => c.MeetSeconds))}");
        Volatile.Write(ref phase, 1);
        Thread.Sleep(2000); // warm-up: every car sending

        int races = met / 2;
        // Process keeps the figures it has read, so without Refresh the second sample could repeat
        // the first.
        server.Process.Refresh();
        var cpu0 = server.Process.TotalProcessorTime;
        var wall0 = clock.Elapsed;
        // These are totals since each client connected; subtracting them later leaves only the
        // measured window.
        long sent0 = clients.Sum(c => c.BytesSent), recv0 = clients.Sum(c => c.BytesReceived), states0 = clients.Sum(c => c.StatesReceived);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        server.Process.Refresh();
        var cpu = (server.Process.TotalProcessorTime - cpu0).TotalSeconds;
        var wall = (clock.Elapsed - wall0).TotalSeconds;
        long sent = clients.Sum(c => c.BytesSent) - sent0, recv = clients.Sum(c => c.BytesReceived) - recv0, states = clients.Sum(c => c.StatesReceived) - states0;
        // Read before the phase changes, so that the memory is that of a server with its races
        // still running.
        long workingSet = server.Process.WorkingSet64, privateBytes = server.Process.PrivateMemorySize64;
        Volatile.Write(ref phase, 2);
        foreach (var w in workers) w.Join();

        int racing = races * 2;
        // Each state goes to one opponent, so the number sent is also the number that could
        // arrive: 2000 cars over 15 s make 900,000.
        double expectedStates = racing * 30.0 * wall;
        // For example, 3 s of CPU in 15 s over 1000 races is 20 % of the core and 200 µs per race
        // per second.
        Console.WriteLine($"measured {wall:0.0} s of {races} races at 30 Hz: server CPU {cpu:0.00} s = {100 * cpu / wall:0.0} % of its one core, {1e6 * cpu / wall / Math.Max(1, races):0.0} µs of CPU per race per second");
        Console.WriteLine($"server memory: working set {workingSet / 1048576.0:0.0} MiB, private {privateBytes / 1048576.0:0.0} MiB ({workingSet / 1024.0 / Math.Max(1, races):0.0} KiB per race)");
        Console.WriteLine($"per client: {sent / wall / racing:0} bytes/s sent, {recv / wall / racing:0} bytes/s received (transport headers included, UDP/IP headers not: add 28 bytes x 30 packets = 840 bytes/s each way)");
        Console.WriteLine($"states delivered: {states} of {expectedStates:0} sent ({100.0 * states / expectedStates:0.0} %)");
        Console.WriteLine($"client disconnects: {clients.Count(c => c.Disconnected)}");
        server.Stop();
        return allMet ? 0 : 1;
    }

    /// <summary>"p50 x ms, p99 y ms, max z ms" of the values that are set (not negative).</summary>
    private static string Percentiles(IEnumerable<double> values)
    {
        // A client's times stay at -1 until the step happens, so players that never got there are
        // left out.
        var v = values.Where(x => x >= 0).Order().ToArray();
        if (v.Length == 0) return "none";
        // Nearest rank, turned from seconds into milliseconds. With 5 values p50 takes index 2
        // (2.5 rounded up, less one) and p99 takes index 4, the last.
        double At(double q) => v[Math.Min(v.Length - 1, (int)Math.Ceiling(q * v.Length) - 1)] * 1000;
        return $"p50 {At(0.50):0.0} ms, p99 {At(0.99):0.0} ms, max {v[^1] * 1000:0.0} ms ({v.Length} players)";
    }

    /// <summary>Keeps this process (the simulated players) off the server's core, where the system allows it.</summary>
    private static void PinAwayFrom(int core)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try
        {
            // One bit per core: with 8 cores the full mask is 0xFF, and clearing core 7 leaves
            // 0x7F.
            long all = (1L << Environment.ProcessorCount) - 1;
            Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)(all & ~(1L << core));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
    }

    /// <summary>
    /// One worker's loop. Every pass updates all its clients, racing or not, because their
    /// transports have no threads of their own and move only when updated.
    /// </summary>
    private static void Work(List<SimClient> mine, int port, double waveGap, Func<int> phase, Stopwatch clock)
    {
        var last = clock.Elapsed.TotalMilliseconds;
        var nextSend = new double[mine.Count];
        for (int i = 0; i < mine.Count; i++) nextSend[i] = i * (1000.0 / 30.0) / mine.Count;
        while (phase() < 2)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)(now - last);
            last = now;
            bool racing = phase() == 1;
            for (int i = 0; i < mine.Count; i++)
            {
                var c = mine[i];
                // Wave times are in seconds and now is in milliseconds: wave 3 with a 1 s gap
                // connects from 3000 ms on. Connect sets Started, so this happens once per client.
                if (!c.Started && now >= c.Wave * waveGap * 1000) c.Connect(port, ServerProcess.App, ServerProcess.Version);
                c.Update(elapsed);
                if (racing && now >= nextSend[i])
                {
                    nextSend[i] += 1000.0 / 30.0;
                    // Missed sends are dropped, not made up in a burst. If racing begins at 12,000
                    // ms with a due time of 5 ms, the next becomes 12,033.3 ms.
                    if (nextSend[i] < now) nextSend[i] = now + 1000.0 / 30.0;
                    c.SendState(now / 1000.0, new Vector3(0, 0, (float)now / 100f));
                }
            }
            Thread.Sleep(1);
        }
        foreach (var c in mine) c.Stop();
    }
}
