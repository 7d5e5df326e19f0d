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
}
