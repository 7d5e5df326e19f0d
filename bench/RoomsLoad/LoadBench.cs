using System.Diagnostics;
using System.Numerics;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// One room server in a process of its own; <c>rooms</c> rooms of two simulated players, each sending its car's
/// state 30 times a second over loopback. Prints the server's CPU per room, its memory, and bytes per second per client.
/// </summary>
internal static class LoadBench
{
    public static int Run(int rooms, double seconds, int threads)
    {
        using var server = ServerProcess.Start();
        Console.WriteLine($"room server process {server.Process.Id} on UDP port {server.Port}; {rooms} rooms, {rooms * 2} simulated players on {threads} threads");
        var clients = new List<SimClient>();
        for (int i = 0; i < rooms; i++)
        {
            clients.Add(new SimClient($"Room {i}", creates: true));
            clients.Add(new SimClient($"Room {i}", creates: false));
        }
        var slices = new List<SimClient>[threads];
        for (int t = 0; t < threads; t++) slices[t] = new();
        for (int i = 0; i < clients.Count; i++) slices[i / 2 % threads].Add(clients[i]);

        var phase = 0; // 0 connecting, 1 joining, 2 sending, 3 stop
        var clock = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            var mine = slices[t];
            workers[t] = new Thread(() => Work(mine, server.Port, () => Volatile.Read(ref phase), clock)) { IsBackground = true };
            workers[t].Start();
        }

        bool Wait(Func<bool> done, double limit)
        {
            var until = clock.Elapsed.TotalSeconds + limit;
            while (!done() && clock.Elapsed.TotalSeconds < until) Thread.Sleep(50);
            return done();
        }
        Wait(() => clients.TrueForAll(c => c.Connected), 60);
        Console.WriteLine($"connected {clients.Count(c => c.Connected)} in {clock.Elapsed.TotalSeconds:0.0} s");
        Volatile.Write(ref phase, 1);
        Wait(() => clients.TrueForAll(c => c.InRoom), 60);
        Console.WriteLine($"in rooms {clients.Count(c => c.InRoom)} at {clock.Elapsed.TotalSeconds:0.0} s");
        Volatile.Write(ref phase, 2);
        Thread.Sleep(2000); // warm-up: every car sending

        server.Process.Refresh();
        var cpu0 = server.Process.TotalProcessorTime;
        var wall0 = clock.Elapsed;
        long sent0 = clients.Sum(c => c.BytesSent), recv0 = clients.Sum(c => c.BytesReceived), states0 = clients.Sum(c => c.StatesReceived);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        server.Process.Refresh();
        var cpu = (server.Process.TotalProcessorTime - cpu0).TotalSeconds;
        var wall = (clock.Elapsed - wall0).TotalSeconds;
        long sent = clients.Sum(c => c.BytesSent) - sent0, recv = clients.Sum(c => c.BytesReceived) - recv0, states = clients.Sum(c => c.StatesReceived) - states0;
        long workingSet = server.Process.WorkingSet64, privateBytes = server.Process.PrivateMemorySize64;
        Volatile.Write(ref phase, 3);
        foreach (var w in workers) w.Join();

        int n = clients.Count;
        double expectedStates = n * 30.0 * wall;
        Console.WriteLine($"measured {wall:0.0} s: server CPU {cpu:0.00} s = {100 * cpu / wall:0.0} % of one core, {1e6 * cpu / wall / rooms:0.0} µs of CPU per room per second");
        Console.WriteLine($"server memory: working set {workingSet / 1048576.0:0.0} MiB, private {privateBytes / 1048576.0:0.0} MiB ({workingSet / 1024.0 / rooms:0.0} KiB per room)");
        Console.WriteLine($"per client: {sent / wall / n:0} bytes/s sent, {recv / wall / n:0} bytes/s received (transport headers included, UDP/IP headers not: add 28 bytes x {30} packets = 840 bytes/s each way)");
        Console.WriteLine($"states delivered: {states} of {expectedStates:0} sent ({100.0 * states / expectedStates:0.0} %)");
        Console.WriteLine($"client disconnects: {clients.Count(c => c.Disconnected)}");
        server.Stop();
        return 0;
    }

    private static void Work(List<SimClient> mine, int port, Func<int> phase, Stopwatch clock)
    {
        foreach (var c in mine) c.Connect(port, ServerProcess.App, ServerProcess.Version);
        var last = clock.Elapsed.TotalMilliseconds;
        var nextSend = new double[mine.Count];
        var nextAsk = 0.0;
        for (int i = 0; i < mine.Count; i++) nextSend[i] = i * (1000.0 / 30.0) / mine.Count;
        while (phase() < 3)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            float elapsed = (float)(now - last);
            last = now;
            int p = phase();
            bool ask = p == 1 && now >= nextAsk;
            if (ask) nextAsk = now + 500;
            for (int i = 0; i < mine.Count; i++)
            {
                var c = mine[i];
                c.Update(elapsed);
                if (ask && (c.Creates || mine[i - 1].InRoom)) c.RequestRoom();
                if (p == 2 && now >= nextSend[i])
                {
                    nextSend[i] += 1000.0 / 30.0;
                    if (nextSend[i] < now) nextSend[i] = now + 1000.0 / 30.0;
                    c.SendState(now / 1000.0, new Vector3(0, 0, (float)now / 100f));
                }
            }
            Thread.Sleep(1);
        }
        foreach (var c in mine) c.Stop();
    }
}
