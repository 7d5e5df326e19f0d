using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Game.Tests.Tracks;

/// <summary>
/// The track scene of every environment, built headless the way a level builds it: the markers a career level finds,
/// the road volumes along its route, and a top speed the starting car can reach on its straight.
/// </summary>
public class TrackSceneCatalogueTests
{
    public static TheoryData<LevelType> Environments => new(TrackLayouts.Environments);

    [Theory, MemberData(nameof(Environments))]
    public void A_track_scene_carries_every_marker_a_career_level_looks_for(LevelType environment)
    {
        using var engine = new Engine(new EngineOptions { ThrowOnError = true });
        var layout = TrackLayouts.Of(environment);
        Assert.Equal((int)environment, (int)layout.Definition.Environment);
        var track = TrackScene.Build(engine, layout);

        foreach (var tag in new[] { TrackTags.Player, TrackTags.Opponent1, TrackTags.Opponent2, TrackTags.Opponent3, TrackTags.Line })
            Assert.Single(engine.FindAllWithTag(tag));
        Assert.True(engine.FindAllWithTag(TrackTags.Checkpoint).Count >= 7);
        Assert.NotEmpty(engine.FindAllWithTag(TrackTags.Fall));
        Assert.All(engine.FindAllWithTag(TrackTags.Checkpoint), cp => Assert.True(cp.GetComponent<BoxCollider>()!.IsTrigger));

        // Waypoints follow the lap in order, and every one of them (and the grid) lies inside a road volume.
        var path = layout.Path;
        var roads = engine.FindAllWithTag(TrackTags.Road).Select(o => o.GetComponent<BoxCollider>()!).ToList();
        Assert.NotEmpty(roads);
        float travelled = 0;
        for (int k = 0; k < track.Waypoints.Count; k++)
        {
            var here = track.Waypoints[k].Position;
            var next = track.Waypoints[(k + 1) % track.Waypoints.Count].Position;
            float step = Circuits.Ahead(path, Circuits.DistanceAlong(path, here), Circuits.DistanceAlong(path, next));
            Assert.InRange(step, 5f, 20f);
            travelled += step;
            Assert.True(roads.Any(r => r.ContainsPoint(here + Axes.Up * 0.5f)), $"{environment}: waypoint {k} off the road volumes");
        }
        Assert.InRange(travelled, path.Length - 1f, path.Length + 1f);
        foreach (var spawn in track.SpawnPoints)
            Assert.True(roads.Any(r => r.ContainsPoint(spawn.Transform.Position + Axes.Up * 0.5f)), $"{environment}: {spawn.Tag} off the road volumes");
    }

    [Fact]
    public void The_test_track_is_built_like_a_race_track_on_the_same_surface()
    {
        static (float Friction, string[] Tags, bool Fenced) Made(Action<Engine> build)
        {
            using var engine = new Engine(new EngineOptions { ThrowOnError = true });
            build(engine);
            var surface = engine.FindAll<MeshCollider>().Single(c => c.Object.Name == "Surface");
            var tags = new[] { TrackTags.Player, TrackTags.Line, TrackTags.Checkpoint, TrackTags.Road, TrackTags.Fall }
                .Where(t => engine.FindAllWithTag(t).Count > 0).ToArray();
            return (surface.Friction, tags, engine.FindFirst<ApexDrive.Game.Level.Fence>() != null);
        }
        var race = Made(e => TrackScene.Build(e, TrackLayouts.Of(LevelType.Forest)));
        var proving = Made(e => ApexDrive.Game.Content.Proving.TestTrackScene.Build(e, 0));
        Assert.Equal(race.Friction, proving.Friction);
        Assert.True(proving.Fenced);
        Assert.Equal(race.Tags, proving.Tags);
        Assert.Equal(5, race.Tags.Length);
    }

    [Theory, MemberData(nameof(Environments))]
    public void A_lap_at_race_pace_beats_the_qualifying_limit_and_a_slow_one_misses_it(LevelType environment)
    {
        var layout = TrackLayouts.Of(environment, RaceType.TimeRace);
        Assert.True(layout.Pace.LapSeconds < 120f * 0.85f, $"{environment}: {layout.Pace.LapSeconds:F0} s at race pace");
        // A car never above 110 km/h, cornering as the computer driver does, is too slow from the standstill the clock
        // starts at.
        var slow = CircuitCharacterTests.ComputerPace(layout.Path, speedCap: 110f / 3.6f);
        Assert.True(slow.StandingLapSeconds > 120f, $"{environment}: {slow.StandingLapSeconds:F0} s at 110 km/h");
    }

    /// <summary>
    /// The top-speed mission starts on the grid: the starting car, flat out from a standstill on the real road
    /// surface with the level's gearing, passes 320 km/h before the straight in front of the grid ends.
    /// </summary>
    [Theory, MemberData(nameof(Environments))]
    public void The_starting_car_passes_320_on_the_straight_from_the_grid(LevelType environment)
    {
        using var engine = new Engine(new EngineOptions { ThrowOnError = true });
        var layout = TrackLayouts.Of(environment, RaceType.TopSpeed);
        TrackScene.Build(engine, layout);
        CarTemplates.Register(engine);
        var grid = layout.Spawn(TrackTags.Player);
        var car = engine.Spawn(engine.Templates.Find(CarTemplates.PlayerPrefix + 0)!, grid.Position + Axes.Up * 0.3f,
            Quaternion.CreateFromAxisAngle(Axes.Up, grid.Yaw)).GetComponent<VehicleController>()!;
        car.InputAllowed = true;
        car.FinalDriveRatio = 3.24f;
        car.Object.AddComponent(new FullThrottle());

        var path = layout.Path;
        float straightEnd = StraightEnd(path, grid.Distance);
        float? reachedAt = null;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            engine.Step(1.0 / 60);
            float along = Circuits.DistanceAlong(path, car.Transform.Position);
            if (car.CurrentSpeedKmh >= 320f) { reachedAt = along; break; }
            if (along > straightEnd) break;
        }
        // With room left to brake from 320 km/h for the bend at the end.
        Assert.True(reachedAt < straightEnd - BrakingRoom, $"{environment}: {car.CurrentSpeedKmh:F0} km/h at {Circuits.DistanceAlong(path, car.Transform.Position):F0} m of a straight ending at {straightEnd:F0} m");
    }

    /// <summary>Metres a car needs to brake from 320 km/h to a hairpin's speed.</summary>
    const float BrakingRoom = 350f;

    /// <summary>Where the road ahead of <paramref name="from"/> first bends tighter than a 2 km radius.</summary>
    static float StraightEnd(TrackPath path, float from)
    {
        int i = path.Nearest(path.At(from).Position);
        while (MathF.Abs(path[i].Curvature) < 1 / 2000f) i++;
        return path[i].Distance;
    }

    /// <summary>Full throttle, wheel straight, holding the car on its lane by a gentle pull towards its start line.</summary>
    sealed class FullThrottle : Component, IDriveSource
    {
        Vector3 start, right;
        bool started;

        public bool TryDrive(DrivenCar car, float dt, out DriveInput input)
        {
            if (!started) { started = true; start = Transform.Position; right = Vector3.Normalize(Transform.Right with { Y = 0 }); }
            float drift = Vector3.Dot(Transform.Position - start, right);
            float yawError = Vector3.Dot(Transform.Forward, right);
            input = new DriveInput(1f, 0f, Math.Clamp(-0.02f * drift - 1.5f * yawError, -0.2f, 0.2f));
            return true;
        }
    }
}
