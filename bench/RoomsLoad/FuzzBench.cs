/*
 * Checks that a room server keeps serving two ordinary clients while a Fuzzer bombards it. Run
 * starts the server, brings clients a and b into one room with a car, and passes the fuzzer a
 * callback that keeps the pair playing and samples the server's memory. Afterwards an event from a
 * must still reach b. The clients advance only when polled, which Until does while waiting and the
 * callback does during the run.
 */
using System.Numerics;
using ApexDrive.Rooms.Client;

namespace ApexDrive.Rooms.Load;

/// <summary>A million (or <c>--packets</c>) random and mutated packets at a server process while a real pair plays in a room of its own.</summary>
internal static class FuzzBench
{
    public static int Run(long packets)
    {
        using var server = ServerProcess.Start($"--rate 100000000 --malformed {int.MaxValue}");
        var settings = new RoomClientSettings { Host = "127.0.0.1", Port = server.Port, ApplicationId = ServerProcess.App, GameVersion = ServerProcess.Version, EmbedServerWhenLocal = false };
        using var a = new RoomClient(settings);
        using var b = new RoomClient(settings);
        var seenB = new Counter();
        b.AddCallbacks(seenB);
        a.Connect();
        b.Connect();
        Until(() => a.IsConnected && b.IsConnected, a, b);
        a.Create("Forest", new RoomRules());
        Until(() => a.InRoom, a, b);
        b.Join("Forest");
        Until(() => b.InRoom, a, b);
        var car = a.Spawn("MPCars/Car0", Vector3.Zero, Quaternion.Identity)!;
        // Sending states starts only once b knows the car, and the memory baseline is taken with
        // the pair fully set up.
        Until(() => b.Objects.Count == 1, a, b);
        server.Process.Refresh();
        long before = server.Process.WorkingSet64, peak = before;
        int t = 0, calls = 0;
        // The fuzzer calls back once per 2000 packets, so a million packets give 500 states.
        var report = new Fuzzer(server.Port, seed: 1, ServerProcess.App, ServerProcess.Version).Run(packets, meanwhile: () =>
        {
            a.SendState(car, new ObjectState(++t, new Vector3(0, 0, t), Quaternion.Identity, Vector3.UnitZ, 3.6f, 0, 3));
            a.Poll();
            b.Poll();
            // Every 25th call is one sample per 50,000 packets. Process caches its figures, hence
            // the Refresh before each reading.
            if (++calls % 25 == 0)
            {
                server.Process.Refresh();
                peak = Math.Max(peak, server.Process.WorkingSet64);
            }
        });
        // Read before the polling below, so states that arrive later are not counted as received
        // during the run.
        long statesDuring = seenB.States;
        a.SendEvent(9, new byte[] { 1 });
        // Throws if the event never arrives, so the report is printed only for a pair that still
        // works.
        Until(() => seenB.Events > 0, a, b);
        server.Process.Refresh();
        long after = server.Process.WorkingSet64;
        Console.WriteLine($"fuzz: {report.Total} packets in {report.Seconds:0.0} s: {report.RawDatagrams} raw datagrams, {report.PeerMessages} messages from {4} connections, {report.BadConnects} bad connection requests, {report.Reconnects} reconnects");
        Console.WriteLine($"the real pair: {statesDuring} of {t} states arrived during the run; an event after it arrived; {b.PlayerCount} players, {b.Objects.Count} car in their room");
        Console.WriteLine($"server working set: {before / 1048576.0:0.0} MiB before, peak {peak / 1048576.0:0.0} MiB, {after / 1048576.0:0.0} MiB after");
        server.Stop();
        return b.PlayerCount == 2 && seenB.Events > 0 ? 0 : 1;
    }

    private static void Until(Func<bool> done, params RoomClient[] clients)
    {
        // Up to 4000 rounds of 5 ms, at least 20 s in all. The test after the loop also accepts a
        // condition met by the last round.
        for (int i = 0; i < 4000 && !done(); i++)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(5);
        }
        if (!done()) throw new TimeoutException("the pair never got there");
    }

    private sealed class Counter : IRoomCallbacks
    {
        public long States, Events;
        public void OnObjectState(RoomObject obj, in ObjectState state) => States++;
        public void OnRoomEvent(int senderActor, byte code, ReadOnlySpan<byte> payload) => Events++;
    }
}
