/*
 * Sends 100,000 bad packets at a live server while two real clients share a room and a car. The
 * fuzzer calls back during its run, and that callback drives the pair, so their traffic mixes with
 * the noise. Afterwards the server's counters, the room's contents and the managed memory are
 * checked.
 */
using System.Numerics;
using ApexDrive.Rooms.Load;
using ApexDrive.Rooms.Server;
using Xunit.Abstractions;

namespace ApexDrive.Rooms.Tests;

/// <summary>Noise and bent messages at a running server: it drops and counts them and keeps serving a real pair.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void A_hundred_thousand_random_and_mutated_packets_leave_a_real_pair_playing_with_memory_bounded()
    {
        // No throttling and no dropping for noise, so that every packet reaches the checks.
        using var lo = new Loopback(new RoomServerOptions { MaxMessagesPerSecond = 10_000_000, MaxMalformedPerConnection = int.MaxValue });
        var (a, _) = lo.InRoom("Forest");
        var (b, seenB) = lo.InRoom("Forest");
        var car = a.Spawn("MPCars/Car0", Vector3.Zero, Quaternion.Identity)!;
        Loopback.Until(() => seenB.Spawned.Count == 1, a, b);
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        int t = 0;

        // The time and position grow with each call, so no state repeats an earlier one.
        var report = new Fuzzer(lo.Server.Port, seed: 7, Loopback.App, Loopback.Version).Run(100_000, meanwhile: () =>
        {
            a.SendState(car, new ObjectState(++t, new Vector3(0, 0, t), Quaternion.Identity, Vector3.UnitZ, 3.6f, 0, 3));
            a.Poll();
            b.Poll();
        });
        // Read before the closing event, whose wait polls again and could add states that arrived
        // after the run.
        int statesDuring = seenB.States.Count;
        a.SendEvent(9, new byte[] { 1 });
        // The event getting through shows that the server still relays between the two.
        Loopback.Until(() => seenB.Events.Exists(e => e.Code == 9), a, b);
        GC.Collect();
        long after = GC.GetTotalMemory(true);
        var s = lo.Server.Stats;
        output.WriteLine($"{report.Total} packets in {report.Seconds:0.0} s ({report.RawDatagrams} raw, {report.PeerMessages} from connections, {report.BadConnects} bad connection requests, {report.Reconnects} reconnects); server: {s}; managed memory {before / 1024} KiB before, {after / 1024} KiB after");

        Assert.Equal(100_000, report.Total);
        Assert.True(s.Malformed > 20_000, $"{s.Malformed} malformed");
        Assert.True(statesDuring > 0, "the pair's states got through during the run");
        Assert.Equal(2, b.PlayerCount);
        Assert.Contains(car.Id, b.Objects.Select(o => o.Id));
        // The pair, plus at most ten connections left over from the fuzzer.
        Assert.InRange(s.Connections, 2, 12);
        Assert.True(after - before < 32 * 1024 * 1024, $"memory grew by {(after - before) / 1024} KiB");
    }
}
