/*
 * Checks where RoomJoinSpawner places a joining player and which cars it creates. The first tests
 * ask the spawner directly for points and offsets; the last one joins a room through the fake
 * service and follows the spawned car to the camera, the player vehicle and its removal. The
 * Spawner helper builds the engine, the room service and the points, and hands the engine to the
 * test, which must dispose it.
 */
using System.Numerics;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.Multiplayer;

[Collection(GameState.SingletonTests.Name)]
public class SpawnPointTests
{
    static (RoomJoinSpawner Spawner, FakeRoomService Rooms, Transform[] Points, Engine Engine) Spawner(int points, SpawnSequence sequence)
    {
        var engine = new Engine(new EngineOptions { ThrowOnError = true });
        var rooms = new FakeRoomService(engine);
        engine.Services.Add<IRoomService>(rooms);
        var list = new Transform[points];
        // Points lie 10 apart at height 5, so a changed height shows up at once.
        for (int i = 0; i < points; i++) list[i] = engine.CreateObject("Point" + i, new Vector3(10 * i, 5, 0)).Transform;
        // The spread copies the array into a new list, so the returned points stay usable for
        // comparison when a test replaces the spawner's list.
        var spawner = engine.CreateObject("Spawner").AddComponent(new RoomJoinSpawner { Sequence = sequence, SpawnPoints = [.. list] });
        return (spawner, rooms, list, engine);
    }

    /// <summary>
    /// Connection takes the player number modulo the number of points: with 3 points, players 1, 2,
    /// 3 and 4 get 1, 2, 0 and 1, and a number below zero falls back to 0. RoundRobin ignores the
    /// player number and starts at 0.
    /// </summary>
    [Theory]
    [InlineData(SpawnSequence.Connection, 3, new[] { 1, 2, 3, 4 }, new[] { 1, 2, 0, 1 })]
    [InlineData(SpawnSequence.Connection, 3, new[] { -1 }, new[] { 0 })]
    [InlineData(SpawnSequence.RoundRobin, 2, new[] { 1, 1, 1, 1 }, new[] { 0, 1, 0, 1 })]
    public void The_sequence_picks_these_points(SpawnSequence sequence, int points, int[] actors, int[] picked)
    {
        var (spawner, rooms, list, engine) = Spawner(points, sequence);
        using var _ = engine;
        var got = new List<int>();
        foreach (var actor in actors)
        {
            // The same spawner is asked each time, since RoundRobin has to remember its last pick.
            rooms.LocalActor = actor;
            got.Add(Array.IndexOf(list, spawner.GetSpawnPoint()));
        }
        Assert.Equal(picked, got);
    }

    [Fact]
    public void Random_picks_stay_in_the_list_and_an_empty_list_spawns_at_the_origin()
    {
        var (spawner, _, list, engine) = Spawner(3, SpawnSequence.Random);
        using var _e = engine;
        var seen = new HashSet<int>();
        // 200 draws make it practically certain that all three points turn up. A point outside the
        // list would add -1 and fail the comparison.
        for (int i = 0; i < 200; i++) seen.Add(Array.IndexOf(list, spawner.GetSpawnPoint()));
        Assert.Equal([0, 1, 2], seen.Order());

        spawner.SpawnPoints = [];
        // Without this a random shift would be added and the origin could not be compared exactly.
        spawner.UseRandomOffset = false;
        spawner.GetSpawnPoint(out var p, out var r);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (p, r));
    }

    [Fact]
    public void The_clamped_offset_never_changes_the_height_and_has_the_set_length()
    {
        var (spawner, _, _, engine) = Spawner(1, SpawnSequence.Connection);
        using var _e = engine;
        spawner.RandomOffset = 2f;
        for (int seed = 0; seed < 300; seed++)
        {
            // A fixed seed per round makes a failing offset repeatable.
            spawner.Random.Reseed(seed);
            var o = spawner.GetRandomOffset();
            Assert.Equal(0f, o.Y);
            // The offset is scaled to the full length of 2 unless its level part is zero, in which
            // case there is no direction to scale.
            Assert.True(o == Vector3.Zero || MathF.Abs(o.Length() - 2f) < 1e-4f, $"offset {o}");
            spawner.GetSpawnPoint(out var p, out _);
            Assert.Equal(5f, p.Y);
        }
        // Straight up or down, the clamped point points nowhere: no offset.
        Assert.Equal(Vector3.Zero, RoomJoinSpawner.Offset(new Vector3(0, 0.9f, 0), clampY: true, 2f));
        // Unclamped, the height counts as a direction: 0.9 straight up is stretched to 2.
        Assert.Equal(2f, RoomJoinSpawner.Offset(new Vector3(0, 0.9f, 0), clampY: false, 2f).Y, 4);
    }

    /// <summary>
    /// The number of entries that are not null sets the number of cars, and a player who rejoins
    /// gets none.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true }, false, 2)]
    [InlineData(new[] { false, false }, false, 0)]
    [InlineData(new[] { true }, true, 0)]
    public void Joining_a_room_spawns_one_car_of_the_chosen_kind_per_template_entry_and_the_last_becomes_the_players(bool[] entries, bool rejoined, int cars)
    {
        var (spawner, rooms, _, engine) = Spawner(2, SpawnSequence.RoundRobin);
        using var _e = engine;
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one variable among its closures, so without this copy each factory
            // would see 3 when it runs later.
            int index = i;
            engine.Templates.Register("MPCars/Car" + i, new Template("MPCars/Car" + i, e =>
            {
                var o = e.CreateObject("Car" + index);
                o.AddComponent(new VehicleController { CarIndex = index });
                o.AddComponent<NetworkSync>();
                return o;
            }));
        }
        var loading = engine.CreateObject("Loading");
        engine.CreateObject("Canvas_Panels").AddComponent(new Game.GameState.Canvas_Panels { loadingScreen = loading });
        var follow = FollowCamera.Create(engine);
        var manager = engine.CreateObject("Game_Manager").AddComponent<Game_Manager>();
        spawner.MultiCars = ["Car0", "Car1", "Car2"];
        // Only whether an entry is null matters; the template itself is not spawned, as the paths
        // checked below show.
        spawner.TemplatesToInstantiate = [.. entries.Select(e => e ? new Template("any", x => x.CreateObject("unused")) : null)];
        rooms.LocalRejoined = rejoined;
        rooms.Create("Forest", new RoomSettings());
        engine.Step(1.0 / 60);

        Assert.Equal(cars, spawner.SpawnedObjects.Count);
        Assert.All(rooms.Spawned, s => Assert.Equal("MPCars/Car0", s.Path));
        // The loading screen goes away only when a car has been spawned.
        Assert.Equal(cars == 0, loading.ActiveSelf);
        if (cars == 0) return;
        var last = spawner.SpawnedObjects.Peek();
        Assert.Same(last, follow.Target);
        Assert.Same(last.GetComponent<VehicleController>(), VehicleSceneManager.For(engine).PlayerVehicle);
        Assert.True(last.GetComponent<VehicleController>()!.ControlEnabled);
        spawner.DespawnObjects(localOnly: true);
        // The removal is checked after a step has given it time to take effect.
        engine.Step(1.0 / 60);
        Assert.Empty(engine.FindAll<VehicleController>());
    }
}
