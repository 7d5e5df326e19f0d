using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// Spawns this device's car over the room service once it has joined a room: picks a spawn point (by actor number,
/// at random or round robin), moves it by a random offset, spawns the networked template of the chosen car and hands
/// it to the scene's <see cref="Game_Manager"/>.
/// </summary>
public class RoomJoinSpawner : RoomCallbackComponent, IRoomListener
{
    public Transform? SpawnPosition;
    public SpawnSequence Sequence = SpawnSequence.Connection;
    public List<Transform?> SpawnPoints = [null];
    public bool UseRandomOffset = true;
    public float RandomOffset = 2.0f;
    public bool ClampY = true;
    /// <summary>One car is spawned per entry that is not empty (the entry's own template is not what is spawned).</summary>
    public List<Template?> TemplatesToInstantiate = [null];
    public bool AutoSpawnObjects = true;
    public Stack<SceneObject> SpawnedObjects = new();
#pragma warning disable CS0414 // carried for the scene; nothing reads it
    public int spawnedAsActorId = 0;
#pragma warning restore CS0414
    public string[] MultiCars = [];
    public int lastUsedSpawnPointIndex = -1;

    /// <summary>The generator of the random pick and offset; reseeded from game time before each offset.</summary>
    public GameRandom Random = new(0);



    void IRoomListener.OnRoomJoined()
    {
        if (AutoSpawnObjects && Rooms is { LocalRejoined: false }) SpawnObjects();
    }

    /// <summary>Spawns one car of the chosen kind per non-empty entry of <see cref="TemplatesToInstantiate"/>.</summary>
    public virtual void SpawnObjects()
    {
        var rooms = Rooms;
        if (rooms == null) return;
        foreach (var entry in TemplatesToInstantiate)
        {
            if (entry == null) continue;
            GetSpawnPoint(out var position, out var rotation);
            var car = rooms.SpawnNetworked("MPCars/" + MultiCars[ChosenCar.Number(Engine, MultiCars.Length)], position, rotation, 0);
            if (car == null) continue;
            if (car.GetComponent<VehicleController>() is { } controller) Engine.FindFirst<Game_Manager>()?.SpawnPlayerMulti(controller);
            SpawnedObjects.Push(car);
        }
    }

    /// <summary>Removes every car this component spawned: on this device only, or for everybody in the room.</summary>
    public virtual void DespawnObjects(bool localOnly)
    {
        while (SpawnedObjects.Count > 0)
        {
            var o = SpawnedObjects.Pop();
            if (!o.IsAlive) continue;
            if (localOnly || Rooms is not { } rooms) Engine.Destroy(o);
            else rooms.DestroyNetworked(o);
        }
    }

    /// <summary>The position and rotation of the next spawn, with the random offset when that is on.</summary>
    public virtual void GetSpawnPoint(out Vector3 spawnPos, out Quaternion spawnRot)
    {
        var point = GetSpawnPoint();
        if (point != null && point.Object.IsAlive)
        {
            spawnPos = point.Position;
            spawnRot = point.Rotation;
        }
        else
        {
            spawnPos = Vector3.Zero;
            spawnRot = Quaternion.Identity;
        }
        if (UseRandomOffset)
        {
            Random.Reseed((int)(Time.Time * 10000));
            spawnPos += GetRandomOffset();
        }
    }

    /// <summary>The spawn point the sequence picks, or none.</summary>
    public virtual Transform? GetSpawnPoint()
    {
        if (SpawnPoints == null || SpawnPoints.Count == 0) return null;
        int n = SpawnPoints.Count;
        switch (Sequence)
        {
            case SpawnSequence.Connection:
                int actor = Rooms?.LocalActor ?? -1;
                return SpawnPoints[actor == -1 ? 0 : ((actor % n) + n) % n];
            case SpawnSequence.Random:
                return SpawnPoints[Random.Range(0, n)];
            case SpawnSequence.RoundRobin:
                lastUsedSpawnPointIndex++;
                if (lastUsedSpawnPointIndex >= n) lastUsedSpawnPointIndex = 0;
                return SpawnPoints[lastUsedSpawnPointIndex];
            default:
                return null;
        }
    }

    /// <summary>A random offset of length <see cref="RandomOffset"/>, horizontal when <see cref="ClampY"/>.</summary>
    public virtual Vector3 GetRandomOffset() => Offset(Random.InsideUnitSphere(), ClampY, RandomOffset);

    /// <summary>The offset made of a random point: flattened when asked, normalised (a vector too short to point anywhere gives none) and scaled.</summary>
    public static Vector3 Offset(Vector3 random, bool clampY, float length)
    {
        if (clampY) random.Y = 0;
        float l = random.Length();
        return l <= 1e-5f ? Vector3.Zero : random / l * length;
    }
}
