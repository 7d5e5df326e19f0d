/*
 * Compares a remote car as shown with the path its owner really drove. Server, relay and both
 * clients live in this process, and one thread polls the clients. Setup goes step by step, with
 * Spin waiting for each step before the next relies on it. The main loop then sends states and
 * samples the view at separate rates, and WeavingLap serves both as the source of the motion and
 * as the truth to check against.
 */
using System.Diagnostics;
using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Server;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Rooms.Load;

/// <summary>
/// A car driven round the weaving lap by one client, shown on another that reaches the server through a relay
/// adding 100 ms each way and losing 5 % of the datagrams: how late and how far off the shown car is, and what the
/// car's state costs on the wire.
/// </summary>
internal static class SyncBench
{
    public static int Run(double seconds)
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0, LoopbackOnly = true, ApplicationId = ServerProcess.App, GameVersion = ServerProcess.Version });
        // Port 0 leaves the choice of port open, so server.Port is read only after the start.
        server.Start();
        using var relay = new LossyRelay(server.Port, 0.100, 0.05, seed: 1);
        RoomClientSettings To(int port) => new() { Host = "127.0.0.1", Port = port, ApplicationId = ServerProcess.App, GameVersion = ServerProcess.Version, EmbedServerWhenLocal = false };
        using var owner = new RoomClient(To(server.Port));
        using var viewer = new RoomClient(To(relay.Port));
        var view = new RemoteCarView();
        var clock = Stopwatch.StartNew();
        const double viewerClock = 1000; // the viewer's clock reads differently from the owner's
        // States carry the owner's time, while arrivals and samples use a clock 1000 s ahead, so
        // the view cannot get by on equal clocks.
        var receiver = new Receiver(view, () => viewerClock + clock.Elapsed.TotalSeconds);
        viewer.AddCallbacks(receiver);
        owner.Connect();
        viewer.Connect();
        Spin(() => owner.IsConnected && viewer.IsConnected, owner, viewer);
        owner.Create("Sync", new RoomRules());
        Spin(() => owner.InRoom, owner, viewer);
        viewer.Join("Sync");
        Spin(() => viewer.InRoom && owner.PlayerCount == 2, owner, viewer);
        var car = owner.Spawn("MPCars/Car0", default, System.Numerics.Quaternion.Identity)!;
        Spin(() => viewer.Objects.Count == 1, owner, viewer);

        var deviations = new List<double>();
        double lagSum = 0, start = clock.Elapsed.TotalSeconds, nextSend = start, nextFrame = start;
        long sent0 = owner.WireBytes.Sent;
        int states = 0;
        while (clock.Elapsed.TotalSeconds - start < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            owner.Poll();
            viewer.Poll();
            if (now >= nextSend)
            {
                // Steps from the due time and not from now, so a late pass is caught up and the
                // average stays at 30 a second.
                nextSend += 1.0 / 30.0;
                var (p, v, q) = WeavingLap.At(now);
                owner.SendState(car, new ObjectState(now, p, q, v, v.Length() * 3.6f, 0f, v.Length() / 0.34f));
                states++;
            }
            if (now >= nextFrame)
            {
                nextFrame += 1.0 / 60.0;
                // Sampling runs from the start, but the first 2 s are not counted, which leaves
                // the view time to settle.
                if (view.Sample(viewerClock + now, out var shown, out _, out _) && now - start > 2)
                {
                    // The path depends on time alone, so the owner's position at the shown moment
                    // can be computed again. Lateness therefore does not count as deviation.
                    deviations.Add(System.Numerics.Vector3.Distance(shown, WeavingLap.At(view.ShownTime).Pos));
                    // ShownTime is on the owner's clock: at 12.0 s, showing 11.8 adds 0.2 s.
                    lagSum += now - view.ShownTime;
                }
            }
            Thread.Sleep(1);
        }
        double elapsed = clock.Elapsed.TotalSeconds - start;
        long bytes = owner.WireBytes.Sent - sent0;
        deviations.Sort();
        Console.WriteLine($"sync over the relay (100 ms each way, 5 % lost each way; {relay.Lost} of {relay.Lost + relay.Passed} datagrams lost): {deviations.Count} frames");
        // Relies on the ascending sort: of 1080 frames, index 1069 is the 99 % value and the last
        // is the largest.
        Console.WriteLine($"shown car: {lagSum / deviations.Count * 1000:0} ms behind the owner on average; deviation from the owner's car at that time: mean {deviations.Average():0.000} m, 99 % {deviations[(int)(deviations.Count * 0.99)]:0.000} m, max {deviations[^1]:0.000} m");
        Console.WriteLine($"state of one car: {states / elapsed:0.0} snapshots/s, {bytes / elapsed:0} bytes/s on the wire from the owner (transport headers included; UDP/IP headers add {28 * states / elapsed:0} bytes/s)");
        return 0;
    }

    private static void Spin(Func<bool> done, params RoomClient[] clients)
    {
        // Up to 4000 rounds with 5 ms sleeps, so at least 20 s pass before it gives up with an
        // exception.
        for (int i = 0; i < 4000 && !done(); i++)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(5);
        }
        if (!done()) throw new TimeoutException("the clients never got there");
    }

    /// <summary>
    /// Hands each state to the view, stamped with its arrival time on the viewer's clock.
    /// </summary>
    private sealed class Receiver(RemoteCarView view, Func<double> now) : IRoomCallbacks
    {
        public void OnObjectState(RoomObject obj, in ObjectState s) =>
            view.Receive(new CarState(s.Time, s.Position, s.Rotation, s.Velocity, s.Speed, s.Steer) { WheelSpin = s.WheelSpin }, now());
    }
}
