using System.Numerics;
using ApexDrive.Rooms.Protocol;
using ApexDrive.Vehicles.Components;
using ApexDrive.Rooms.Load;
using Xunit.Abstractions;

namespace ApexDrive.Rooms.Tests;

/// <summary>
/// How far a remote car driven round the weaving lap is shown from where its owner had it, over a link that delays every snapshot by 100 ms
/// (±10 ms, so some overtake others) and loses 5 % of them, on a seeded clock so every run is the same run.
/// Snapshots go through the wire format. Stated bound: the shown car is never more than 0.3 m from where the owner's
/// car was at the moment it shows, 99 % of frames within 0.1 m, and it shows the owner's car 0.1 to 0.2 s late.
/// </summary>
public class SyncDeviationTests(ITestOutputHelper output)
{
    private sealed record Figures(double MaxDeviation, double P99Deviation, double MeanLag, int Frames, int Lost);

    private static Figures Drive(double seconds, double latency, double jitter, double loss, int seed, Action<double, RemoteCarView>? everyFrame = null, int sendEvery = 2)
    {
        var random = new Random(seed);
        var view = new RemoteCarView();
        var inFlight = new PriorityQueue<byte[], double>();
        var w = new WireWriter();
        const double frame = 1.0 / 60.0, receiverClock = 1234.5; // the other device's clock reads differently
        var deviations = new List<double>();
        double lagSum = 0;
        int lost = 0;
        for (int f = 0; f * frame < seconds; f++)
        {
            double t = f * frame;
            if (f % sendEvery == 0)
            {
                var (p, v, q) = WeavingLap.At(t);
                new StateMessage(0x10001, CarStates.ToWire(new CarState(t, p, q, v, v.Length() * 3.6f, 0f))).Write(w, MessageType.StateRelayed);
                if (random.NextDouble() < loss) lost++;
                else inFlight.Enqueue(w.Written.ToArray(), t + latency + (random.NextDouble() * 2 - 1) * jitter);
            }
            while (inFlight.TryPeek(out var bytes, out double arrives) && arrives <= t)
            {
                inFlight.Dequeue();
                Assert.True(StateMessage.TryRead(bytes, MessageType.StateRelayed, out var msg));
                view.Receive(CarStates.FromWire(msg.State), receiverClock + t);
            }
            if (!view.Sample(receiverClock + t, out var shown, out _, out _) || t < 1.0) continue;
            everyFrame?.Invoke(t, view);
            deviations.Add(Vector3.Distance(shown, WeavingLap.At(view.ShownTime).Pos));
            lagSum += t - view.ShownTime;
        }
        deviations.Sort();
        return new Figures(deviations[^1], deviations[(int)(deviations.Count * 0.99)], lagSum / deviations.Count, deviations.Count, lost);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Under_100_ms_and_5_percent_loss_the_remote_car_stays_within_the_bound(int seed)
    {
        var f = Drive(seconds: 60, latency: 0.100, jitter: 0.010, loss: 0.05, seed);
        output.WriteLine($"seed {seed}: {f.Frames} frames, {f.Lost} snapshots lost, deviation max {f.MaxDeviation:0.000} m, 99% {f.P99Deviation:0.000} m, mean lag {f.MeanLag * 1000:0} ms");
        Assert.True(f.Lost > 50, $"only {f.Lost} snapshots lost");
        Assert.True(f.MaxDeviation < 0.3, $"max deviation {f.MaxDeviation:0.000} m");
        Assert.True(f.P99Deviation < 0.1, $"99th percentile deviation {f.P99Deviation:0.000} m");
        Assert.InRange(f.MeanLag, 0.10, 0.20);
    }

    [Fact]
    public void Snapshots_that_come_four_times_a_second_are_still_blended_never_guessed_ahead()
    {
        int ahead = 0;
        var f = Drive(seconds: 30, latency: 0.100, jitter: 0.010, loss: 0, seed: 4,
            everyFrame: (_, view) => { if (view.ShownTime > view.Buffer.NewestTime) ahead++; }, sendEvery: 15);
        output.WriteLine($"4 Hz: deviation max {f.MaxDeviation:0.000} m, mean lag {f.MeanLag * 1000:0} ms");
        Assert.Equal(0, ahead);
        Assert.True(f.MaxDeviation < 0.5, $"max deviation {f.MaxDeviation:0.000} m");
    }

    [Fact]
    public void A_teleport_shows_at_the_new_place_without_sliding_across()
    {
        var view = new RemoteCarView();
        var far = new Vector3(500, 0, 0);
        var shown = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            double t = i / 30.0;
            bool jumped = i >= 30;
            var p = (jumped ? far : Vector3.Zero) + new Vector3(0, 0, (float)t * 10f);
            view.Receive(new CarState(t, p, Quaternion.Identity, new Vector3(0, 0, 10), 36f, 0f) { Teleported = i == 30 }, 100 + t + 0.05);
            Assert.True(view.Sample(100 + t + 0.05, out var s, out _, out _));
            shown.Add(s);
        }
        Assert.Equal(1, view.Snaps);
        // Every frame shows the car on one road or the other, never in between.
        Assert.All(shown, s => Assert.True(MathF.Abs(s.X) < 1f || MathF.Abs(s.X - far.X) < 1f, $"shown at x = {s.X}"));
        Assert.True(MathF.Abs(shown[^1].X - far.X) < 1f);
    }

    [Fact]
    public void The_owner_marks_a_jump_as_a_teleport_and_sends_thirty_times_a_second()
    {
        using var engine = new Platform.Core.Engine(new Platform.Core.EngineOptions { ThrowOnError = true });
        var car = engine.CreateObject("car");
        var sync = car.AddComponent(new NetworkSync { IsOwnedHere = true });
        int sent = 0, teleports = 0;
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1.0 / 60.0);
            car.Transform.Position = new Vector3(i >= 90 ? 300 : 0, 0, 0);
            if (sync.TryCapture(out var s)) { sent++; if (s.Teleported) teleports++; }
        }
        Assert.InRange(sent, 59, 61);
        Assert.Equal(1, teleports);
    }
}
