using System.Numerics;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Tests.Level;

public class PositioningSystemTests
{
    /// <summary>
    /// A straight of ten waypoints 10 m apart along +z, the player and two opponents placed by (lap, metres along it); an
    /// opponent lap of 0 stands for a car object without a lap count.
    /// </summary>
    static (PositioningSystem Ps, MemoryLog Log, Engine Engine) Race(int playerLap, float playerAt, params (int Lap, float At)[] opponents)
    {
        var log = new MemoryLog();
        var engine = new Engine(new EngineOptions { Log = log });
        var waypoints = Enumerable.Range(0, 10).Select(i => engine.CreateObject("Waypoint" + i, new Vector3(0, 0, i * 10)).Transform).ToArray();
        var player = engine.CreateObject("Player", new Vector3(0, 0, playerAt));
        player.AddComponent(new Player_Car { lap = playerLap });
        var cars = new List<Transform>();
        for (int i = 0; i < opponents.Length; i++)
        {
            var o = engine.CreateObject("Opponent" + i, new Vector3(1, 0, opponents[i].At));
            if (opponents[i].Lap > 0) o.AddComponent(new Enemy_Car { lap = opponents[i].Lap });
            cars.Add(o.Transform);
        }
        cars.Add(player.Transform);
        var ps = engine.CreateObject("PositioningSystem").AddComponent(new PositioningSystem
        {
            trackWaypoints = waypoints, allCars = cars.ToArray(), playerCar = player.Transform,
        });
        return (ps, log, engine);
    }

    [Theory]
    // Both opponents a lap down: first, wherever they are on the track.
    [InlineData(2, 10f, 1, 85f, 1, 60f, 1)]
    // An opponent a lap up counts as ahead even from behind on the track.
    [InlineData(1, 50f, 2, 5f, 1, 20f, 2)]
    // Same lap: ahead only at a strictly higher closest waypoint; the same waypoint is a tie that goes to the player.
    [InlineData(1, 50f, 1, 52f, 1, 70f, 2)]
    [InlineData(1, 50f, 1, 48f, 1, 51f, 1)]
    // At the line the indices wrap: a car just past waypoint 0 is behind a car near the last waypoint.
    [InlineData(2, 88f, 2, 2f, 2, 1f, 1)]
    [InlineData(2, 2f, 2, 88f, 2, 1f, 2)]
    public void Rank_goes_by_lap_then_by_closest_waypoint(int playerLap, float playerAt, int lapA, float atA, int lapB, float atB, int rank)
    {
        var (ps, _, _) = Race(playerLap, playerAt, (lapA, atA), (lapB, atB));
        Assert.Equal(rank, ps.CalculatePlayerRank());
    }

    [Fact]
    public void A_car_that_jumps_across_the_track_finds_the_closest_waypoint_from_there()
    {
        // A ring of 120 waypoints; the player is put down all over it (near its last place, across the ring, between two
        // waypoints, off the ring) and every time the closest waypoint is the one a scan of them all finds first.
        var engine = new Engine(new EngineOptions { Log = new MemoryLog() });
        var ring = Enumerable.Range(0, 120)
            .Select(i => engine.CreateObject("Waypoint" + i, new Vector3(100 * MathF.Cos(i * MathF.Tau / 120), 0, 100 * MathF.Sin(i * MathF.Tau / 120))).Transform)
            .ToArray();
        var player = engine.CreateObject("Player");
        player.AddComponent(new Player_Car { lap = 1 });
        var opponent = engine.CreateObject("Opponent");
        opponent.AddComponent(new Enemy_Car { lap = 1 });
        var ps = engine.CreateObject("PositioningSystem").AddComponent(new PositioningSystem
        {
            trackWaypoints = ring, allCars = [player.Transform, opponent.Transform], playerCar = player.Transform,
        });
        var places = new List<Vector3> { ring[3].Position, ring[4].Position * 1.01f, ring[63].Position, (ring[90].Position + ring[91].Position) / 2, new(0, 0, 0), new(0, 40, 0), ring[119].Position * 1.5f, ring[0].Position };
        for (int k = 0; k < 40; k++) places.Add(new Vector3(97 * MathF.Cos(k * 2.3f), 0, 103 * MathF.Sin(k * 2.3f)));
        int Scan(Vector3 place)
        {
            int closest = 0;
            for (int i = 1; i < ring.Length; i++)
                if (Vector3.DistanceSquared(place, ring[i].Position) < Vector3.DistanceSquared(place, ring[closest].Position)) closest = i;
            return closest;
        }
        foreach (var place in places)
        {
            player.Transform.Position = place;
            ps.CalculatePlayerRank();
            Assert.Equal(Scan(place), ps.playerWaypointIndex);
        }

        // Waypoints moved by code (themselves or through a parent), or others put in the list, are read again: the
        // player stands where waypoint 63 was, and each change leaves another waypoint the closest.
        var at63 = ring[63].Position;
        var group = engine.CreateObject("Group");
        ring[62].SetParent(group.Transform);
        ring[64].SetParent(group.Transform);
        var changes = new Action[]
        {
            () => ring[63].Position = new Vector3(500, 0, 0),
            () => group.Transform.Position = new Vector3(0, 0, 500),
            () => ring[5] = engine.CreateObject("Spare", at63 + new Vector3(0, 1, 0)).Transform,
        };
        player.Transform.Position = at63;
        int before = Scan(at63);
        foreach (var change in changes)
        {
            change();
            engine.Step(1.0 / 60); // the race positions are worked out once a frame
            int closest = Scan(at63);
            Assert.NotEqual(before, closest);
            Assert.Equal(closest, ps.playerWaypointIndex);
            before = closest;
        }
    }

    [Fact]
    public void A_lap_count_given_to_a_car_or_taken_from_it_mid_race_counts_from_then_on()
    {
        var (ps, _, engine) = Race(1, 50f, (0, 60f));
        var opponent = engine.FindObject("Opponent0")!;
        Assert.Equal(1, ps.CalculatePlayerRank());
        var lap = opponent.AddComponent(new Enemy_Car { lap = 2 });
        Assert.Equal(2, ps.CalculatePlayerRank());
        lap.lap = 1;
        Assert.Equal(2, ps.CalculatePlayerRank());
        engine.RemoveComponent(lap); // gone at the end of the frame
        engine.Step(1 / 60.0);
        Assert.Equal(1, ps.CalculatePlayerRank());
    }

    [Fact]
    public void A_car_without_a_lap_count_ranks_as_lap_0_and_is_logged()
    {
        var (ps, log, _) = Race(1, 10f, (0, 90f), (1, 95f));
        Assert.Equal(2, ps.CalculatePlayerRank());
        Assert.Contains("error: ILapCount interface not implemented in the car script.", log.Lines);
    }

    [Fact]
    public void Labels_show_position_of_all_cars_and_the_lap_over_a_fixed_two()
    {
        var (ps, _, engine) = Race(3, 50f, (3, 70f), (2, 90f));
        var canvas = engine.CreateObject("Canvas");
        ps.positionTextUI = canvas.CreateChild("Pos").AddComponent<ApexDrive.Platform.Ui.UiText>();
        ps.TotalLapTextUI = canvas.CreateChild("Lap").AddComponent<ApexDrive.Platform.Ui.UiText>();
        engine.Step(1.0 / 60);
        Assert.Equal("Pos: 2/3", ps.positionTextUI.Text);
        Assert.Equal("Lap: 3/ 2", ps.TotalLapTextUI.Text);
    }

    [Fact]
    public void Without_a_player_car_the_labels_keep_their_text()
    {
        var (ps, _, engine) = Race(1, 0f, (1, 10f));
        ps.playerCar = null;
        ps.positionTextUI = engine.CreateObject("Pos").AddComponent(new ApexDrive.Platform.Ui.UiText { Text = "scene text" });
        engine.Step(1.0 / 60);
        Assert.Equal("scene text", ps.positionTextUI.Text);
    }
}
