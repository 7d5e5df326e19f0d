using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Rooms.Tests;

/// <summary>Two headless engines, each with a room client, meet in a room on loopback; one drives a networked car, the other shows it.</summary>
public class CarSyncLoopbackTests
{
    /// <summary>One device: an engine with the car templates and flat ground, and how it bridges its client and its cars.</summary>
    private sealed class Device : IRoomCallbacks, IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { ThrowOnError = true });
        public readonly Client.RoomClient Client;
        public readonly Dictionary<int, SceneObject> Cars = new();

        public Device(Loopback lo, string nick)
        {
            CarTemplates.Register(Engine);
            Engine.CreateObject("Ground", new Vector3(0, -1, 500)).AddComponent(new BoxCollider { Size = new Vector3(200, 2, 1200) });
            Client = lo.InRoom("Forest", nick).Client;
            Client.AddCallbacks(this);
        }

        public SceneObject SpawnOwn(string path, Vector3 at)
        {
            var obj = Client.Spawn(path, at, Quaternion.Identity)!;
            var car = Engine.Spawn(Engine.Templates.Find(path)!, at, Quaternion.Identity);
            car.GetComponent<NetworkSync>()!.IsOwnedHere = true;
            obj.Tag = car;
            Cars[obj.Id] = car;
            return car;
        }

        public void OnObjectSpawned(RoomObject obj)
        {
            var car = Engine.Spawn(Engine.Templates.Find(obj.ResourcePath)!, obj.Position, obj.Rotation);
            car.GetComponent<NetworkSync>()!.IsOwnedHere = false;
            Cars[obj.Id] = car;
        }

        public void OnObjectDestroyed(RoomObject obj)
        {
            if (Cars.Remove(obj.Id, out var car)) Engine.Destroy(car);
        }

        public void OnObjectState(RoomObject obj, in ObjectState state)
        {
            if (Cars.TryGetValue(obj.Id, out var car)) car.GetComponent<NetworkSync>()!.Receive(CarStates.FromWire(state));
        }

        /// <summary>One frame: the room client's callbacks, the engine, then the owned cars' states out.</summary>
        public void Frame()
        {
            Client.Poll();
            Engine.Step(1.0 / 60.0);
            foreach (var o in Client.Objects)
                if (o.IsOwnedHere && o.Tag is SceneObject car && car.GetComponent<NetworkSync>()!.TryCapture(out var s))
                    Client.SendState(o, CarStates.ToWire(s));
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void Two_headless_devices_meet_sync_a_car_and_leave()
    {
        using var lo = new Loopback();
        using var a = new Device(lo, "Ann");
        using var b = new Device(lo, "Bob");
        var car = a.SpawnOwn(CarTemplates.NetworkedPrefix + "0", new Vector3(0, 0.45f, 0));
        var controller = car.GetComponent<VehicleController>()!;
        controller.InputAllowed = true;
        car.GetComponent<Body>()!.Velocity = new Vector3(0, 0, 15);

        SceneObject? copy = null;
        for (int i = 0; i < 3000 && (copy == null || copy.Transform.Position.Z < 30f); i++)
        {
            a.Frame();
            b.Frame();
            copy ??= b.Cars.Values.FirstOrDefault();
            Thread.Sleep(1);
        }
        Assert.NotNull(copy);
        Assert.True(copy!.GetComponent<Body>()!.IsKinematic);
        Assert.False(copy.GetComponent<NetworkSync>()!.IsOwnedHere);
        Assert.True(copy.Transform.Position.Z >= 30f, $"the copy got to z = {copy.Transform.Position.Z:0.0}");
        Assert.InRange(copy.Transform.Position.X - car.Transform.Position.X, -1f, 1f);
        Assert.True(copy.Transform.Position.Z <= car.Transform.Position.Z + 0.5f, "the copy is never ahead of the car it shows");

        a.Client.LeaveRoom();
        for (int i = 0; i < 2000 && b.Cars.Count > 0; i++) { a.Frame(); b.Frame(); Thread.Sleep(1); }
        Assert.Empty(b.Cars);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(1, b.Client.PlayerCount);
    }

    /// <summary>Two devices, each driving one car straight down the ground at the speeds given, real time.</summary>
    private static (Device A, Device B, SceneObject X, SceneObject Y) TwoCars(Loopback lo, float xAt, float xSpeed, float ySpeed)
    {
        var a = new Device(lo, "Ann");
        var b = new Device(lo, "Bob");
        var x = a.SpawnOwn(CarTemplates.NetworkedPrefix + "0", new Vector3(0, 0.45f, xAt));
        var y = b.SpawnOwn(CarTemplates.NetworkedPrefix + "0", new Vector3(0, 0.45f, 0));
        foreach (var (car, speed) in new[] { (x, xSpeed), (y, ySpeed) })
        {
            car.GetComponent<VehicleController>()!.InputAllowed = true;
            car.GetComponent<Body>()!.Velocity = new Vector3(0, 0, speed);
        }
        return (a, b, x, y);
    }

    /// <summary>Runs both devices frame by frame in step with the wall clock, as games run.</summary>
    private static void RealTime(Device a, Device b, int frames, Action<int> each)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            a.Frame();
            b.Frame();
            each(i);
            while (clock.Elapsed.TotalSeconds < (i + 1) / 60.0) Thread.Sleep(1);
        }
    }

    private static float Length(SceneObject car) => car.GetComponent<BoxCollider>()!.Size.Z;

    [Fact]
    public void A_copy_shown_a_moment_late_never_stops_the_car_just_behind_the_real_one()
    {
        using var lo = new Loopback();
        // Bob's car runs 1.2 m behind Ann's bumper at 20 m/s: the copy of Ann's car that Bob's device shows, a tenth
        // of a second late, sits two metres further back, inside Bob's car.
        var (a, b, x, y) = TwoCars(lo, xAt: 0, xSpeed: 20, ySpeed: 20);
        using var _a = a;
        using var _b = b;
        x.GetComponent<Body>()!.Teleport(new Vector3(0, 0.45f, Length(x) + 1.2f), Quaternion.Identity, clearVelocity: false);
        float lag = 0f, deepestShown = 0f;
        RealTime(a, b, 180, i =>
        {
            if (i <= 30) return;
            // Both coast alike: the car behind keeps the front one's speed.
            lag = MathF.Max(lag, x.GetComponent<Body>()!.Velocity.Z - y.GetComponent<Body>()!.Velocity.Z);
            if (b.Cars.Values.FirstOrDefault(c => c != y) is { } copy)
                deepestShown = MathF.Max(deepestShown, Length(x) - (copy.Transform.Position.Z - y.Transform.Position.Z));
        });
        Assert.True(deepestShown > 0.2f, $"the copy was never shown overlapping the car behind it ({deepestShown:0.00} m)");
        Assert.True(lag < 0.5f, $"the car behind fell {lag:0.0} m/s below the car in front");
        Assert.Equal(0, RemoteCarContacts.For(b.Engine).Pushes);
    }

    [Fact]
    public void A_car_that_runs_into_the_other_is_slowed_softly_and_the_other_pushed_on_each_by_its_own_device()
    {
        using var lo = new Loopback();
        var (a, b, x, y) = TwoCars(lo, xAt: 14, xSpeed: 15, ySpeed: 25);
        using var _a = a;
        using var _b = b;
        float slowest = float.MaxValue;
        RealTime(a, b, 240, _ => slowest = MathF.Min(slowest, y.GetComponent<Body>()!.Velocity.Z));
        float vx = x.GetComponent<Body>()!.Velocity.Z, vy = y.GetComponent<Body>()!.Velocity.Z;
        Assert.True(RemoteCarContacts.For(b.Engine).Pushes > 0 && RemoteCarContacts.For(a.Engine).Pushes > 0, "both devices push their own car");
        // About an inelastic knock: the car in front goes faster, the one behind slower, neither stops.
        Assert.True(vx > 17f, $"the car in front goes on at {vx:0.0} m/s");
        Assert.True(vy < 23f, $"the car behind goes on at {vy:0.0} m/s");
        Assert.True(slowest > 10f, $"the car behind slowed to {slowest:0.0} m/s");
        Assert.True(y.Transform.Position.Z < x.Transform.Position.Z, "the car behind passed through");
    }
}
