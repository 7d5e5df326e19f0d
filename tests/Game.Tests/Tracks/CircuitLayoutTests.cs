/*
 * Checks a built track layout against its own road: the placed objects, volumes, terrain and
 * meshes are measured from the path's samples by distance along the lap, lateral offset or
 * containment in a box. The theories run once per name from Circuits, fetch that circuit's layout
 * and walk either the samples or the placed objects. The path is read as a closed loop, so
 * neighbour indices may run past either end of the lap. The last two tests build their own
 * layouts, one to compare scenery seeds and one for the free drive map. No test relies on another
 * having run.
 */
using ApexDrive.Game.Content.Tracks;
using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Tests.Tracks;

public class CircuitLayoutTests
{
    public static TheoryData<string> Names => Circuits.Names;

    /// <summary>
    /// Length and straight are held to limits looked up per circuit, while the 60 to 100 s lap is
    /// asked only of those marked Career.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void Lap_and_straight_fit_a_three_minute_two_lap_race(string name)
    {
        var expect = Circuits.Expect(name);
        var layout = Circuits.Layout(name);

        Assert.InRange(layout.Path.Length, expect.MinLength, expect.MaxLength);
        Assert.True(Circuits.LongestStraight(layout.Path) >= expect.MinStraight);
        if (expect.Career) Assert.InRange(layout.Pace.LapSeconds, 60f, 100f);
        // Steepest rise or fall between neighbouring samples, as height over spacing: 0.05 means 5
        // cm per metre. The last sample is compared with the first, so a step in height at the
        // line would fail too.
        float maxGrade = 0;
        for (int i = 0; i < layout.Path.Count; i++)
            maxGrade = MathF.Max(maxGrade, MathF.Abs(layout.Path[i + 1].Position.Y - layout.Path[i].Position.Y) / layout.Path.Spacing);
        Assert.True(maxGrade < 0.05f);
    }

    /// <summary>
    /// Checks path.Nearest against a plain scan of the samples. The seed is fixed, so a failing
    /// point comes up again on the next run.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void The_whole_lap_search_finds_the_nearest_sample_near_the_road_and_far_from_it(string name)
    {
        var path = Circuits.Layout(name).Path;
        var rng = new Random(7);
        for (int n = 0; n < 300; n++)
        {
            var s = path[rng.Next(path.Count)];
            // From on the road out to well beyond the terrain's edge.
            float reach = n % 3 == 0 ? 5f : n % 3 == 1 ? 150f : 1500f;
            // Each axis is shifted by up to reach either way, so a point can lie about 1.4 times
            // reach from its sample. Height stays the sample's own, since the distances below are
            // taken on the ground plane only.
            var p = s.Position + new Vector3((float)(rng.NextDouble() * 2 - 1) * reach, 0, (float)(rng.NextDouble() * 2 - 1) * reach);
            int best = 0;
            float bestSq = float.MaxValue;
            for (int i = 0; i < path.Count; i++)
            {
                var q = path[i].Position;
                float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                if (d < bestSq) { bestSq = d; best = i; }
            }
            // Squared distances are compared rather than indices, so when two samples are equally
            // near, either answer passes.
            var found = path[path.Nearest(p)].Position;
            Assert.Equal(bestSq, (found.X - p.X) * (found.X - p.X) + (found.Z - p.Z) * (found.Z - p.Z), 3);
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Checkpoints_are_evenly_spread_in_lap_order_and_span_the_road(string name)
    {
        var layout = Circuits.Layout(name);
        var path = layout.Path;
        var cps = layout.Checkpoints;
        Assert.True(cps.Count >= 10);

        // The first checkpoint belongs half a gap past the line and the others one gap apart. On a
        // 5000 m lap with 10 checkpoints the gap is 500 m: the first must lie at 200 to 300 m,
        // each later one 475 to 525 m after the one before. A checkpoint out of lap order gives a
        // negative step and fails.
        float previous = 0, gap = path.Length / cps.Count;
        for (int k = 0; k < cps.Count; k++)
        {
            var box = cps[k];
            var s = path[path.Nearest(box.Center)];
            Assert.True(box.Size.Z >= 6f);
            Assert.InRange(s.Distance - previous, k == 0 ? gap * 0.4f : gap * 0.95f, k == 0 ? gap * 0.6f : gap * 1.05f);
            previous = s.Distance;
            AssertSpansRoad(box, s);
        }
        AssertSpansRoad(layout.Line, path[0]);
        Assert.True(layout.Line.Size.Z >= 6f);
    }

    /// <summary>
    /// Probes four points: 1 m outside both road edges, at 0.2 m and 1.5 m above the surface. On a
    /// 12 m wide road that is 7 m either side of the centre, so a car with its middle on the road's
    /// edge still meets the box.
    /// </summary>
    static void AssertSpansRoad(VolumeBox box, TrackSample s)
    {
        float half = s.Width / 2 + 1f;
        foreach (var lift in new[] { 0.2f, 1.5f })
        {
            Assert.True(box.Contains(s.Position + s.Right * half + Axes.Up * lift));
            Assert.True(box.Contains(s.Position - s.Right * half + Axes.Up * lift));
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Waypoints_run_in_lap_order_on_the_road_about_every_twelve_metres(string name)
    {
        var layout = Circuits.Layout(name);
        var path = layout.Path;
        var wps = layout.Waypoints;
        // Waypoint 0 lies past the line trigger, and a car touching the trigger from the lap's end is nearest the last one.
        float first = path[path.Nearest(wps[0])].Distance;
        // The lower bound is half the trigger's depth plus a metre: 4 m for a trigger 6 m deep.
        Assert.InRange(first, layout.Line.Size.Z / 2 + 1f, 12f);
        // Where a car's centre is when its nose reaches the trigger, taking 2.5 m as half a car's
        // length. With a 6 m deep trigger that is 5.5 m before the end of the lap.
        var touching = path.At(path.Length - layout.Line.Size.Z / 2 - 2.5f).Position;
        int nearest = Enumerable.Range(0, wps.Count).MinBy(k => Vector3.Distance(wps[k], touching));
        Assert.Equal(wps.Count - 1, nearest);
        for (int k = 0; k < wps.Count; k++)
        {
            var here = path[path.Nearest(wps[k])];
            // Measured forwards round the lap between the waypoints' own positions, not their
            // nearest samples. The modulo brings in the step from the last waypoint to the first,
            // and a waypoint out of order shows up as a step of nearly a whole lap.
            float step = Circuits.Ahead(path, Circuits.DistanceAlong(path, wps[k]), Circuits.DistanceAlong(path, wps[(k + 1) % wps.Count]));
            Assert.InRange(step, 10f, 15f);
            Assert.True(MathF.Abs(path.LateralOffset(wps[k], here.Index)) < here.Width / 2);
        }
        // The opponents' first target must lie ahead of the whole grid, or a car would have to
        // turn back for it.
        float start = path[path.Nearest(wps[layout.OpponentStartWaypoint])].Distance;
        Assert.All(layout.Grid, g => Assert.True(start > g.Distance));
    }

    [Theory, MemberData(nameof(Names))]
    public void Grid_sits_on_the_road_just_past_the_line_facing_the_lap(string name)
    {
        var layout = Circuits.Layout(name);
        var path = layout.Path;
        // The order of the tags counts here, not just their presence.
        Assert.Equal(new[] { "E1P", "E2P", "PS", "E3P" }, layout.Grid.Select(g => g.Tag));
        float firstCheckpoint = path[path.Nearest(layout.Checkpoints[0].Center)].Distance;
        const float carHalfLength = 2.5f;
        foreach (var slot in layout.Grid)
        {
            var s = path[path.Nearest(slot.Position)];
            // The first crossing of the line comes at the end of lap one, never at the start.
            Assert.InRange(s.Distance, layout.Line.Size.Z / 2 + carHalfLength, firstCheckpoint - 20f);
            // A slot's centre keeps at least 1.5 m from both the middle of the road and its edge.
            Assert.InRange(MathF.Abs(path.LateralOffset(slot.Position, s.Index)), 1.5f, s.Width / 2 - 1.5f);
            Assert.False(layout.Line.Contains(slot.Position + Axes.Up));
            // The remainder folds whole turns away, so headings of 359° and -1° count as equal.
            // Rounding to one decimal leaves about 0.05 rad, or 3°, of slack.
            Assert.Equal(0, MathF.IEEERemainder(slot.Yaw - TrackPath.Yaw(s.Tangent), MathF.Tau), 1);
        }
        // The opponents keep their slot's lane all race: they line up in one column, the player alone in the other.
        float Side(SpawnPoint g) => MathF.Sign(path.LateralOffset(g.Position, path.Nearest(g.Position)));
        // Side is the sign of the lateral offset, so negating the player's names the other column.
        // It can't be zero, as the loop above has already put the slots 1.5 m or more off the
        // centre.
        float player = Side(layout.Spawn("PS"));
        Assert.All(layout.Grid.Where(g => g.Tag != "PS"), g => Assert.Equal(-player, Side(g)));
        // Distances rounded to the metre must all differ, so no two cars start level, not even
        // across the columns.
        Assert.Equal(4, layout.Grid.Select(g => MathF.Round(g.Distance)).Distinct().Count());
    }

    [Theory, MemberData(nameof(Names))]
    public void Road_volumes_cover_the_whole_road_surface(string name)
    {
        var layout = Circuits.Layout(name);
        foreach (var s in layout.Path.Samples)
        {
            foreach (var across in new[] { -0.95f, 0f, 0.95f })
            {
                // Half a metre above the surface, at the centre and 95 % of the way to both edges:
                // 5.7 m out on a 12 m wide road.
                var p = s.Position + s.Right * (across * s.Width / 2) + Axes.Up * 0.5f;
                Assert.True(layout.RoadVolumes.Any(v => v.Contains(p)), $"{name}: uncovered at {s.Distance:F0} m, {across}");
            }
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Rails_stand_where_the_ground_falls_away_and_run_off_edges_the_road_elsewhere(string name)
    {
        var layout = Circuits.Layout(name);
        var def = layout.Definition;
        var path = layout.Path;
        int dropSide = TrackBuilder.DropSide(def, path);
        var points = layout.Fences.Runs.SelectMany(r => r.Points).Concat(layout.Fences.Posts).ToList();
        // Fences exist exactly when the circuit is walled or has a drop-off; a stray rail
        // elsewhere fails as surely as a missing one.
        Assert.Equal(def.Walled || def.DropOff is not null, points.Count > 0);
        foreach (var p in points)
        {
            var (s, d) = Circuits.NearestByScan(path, p);
            Assert.True(d > s.Width / 2 + 1f, $"{name}: fence on the road at {s.Distance:F0} m");
            // Requiring the drop-off three samples either way leaves room for a fence end that
            // just overlaps the edge of the stretch.
            bool deepInDropOff = TrackBuilder.IsDropOff(def, s) && TrackBuilder.IsDropOff(def, path[s.Index - 3]) && TrackBuilder.IsDropOff(def, path[s.Index + 3]);
            Assert.False(deepInDropOff, $"{name}: fence at the drop-off, {s.Distance:F0} m");
        }
        int reach = (int)(TrackBuilder.DropOffApproach / path.Spacing);
        foreach (var s in path.Samples.Where((_, i) => i % 5 == 0))
        {
            if (TrackBuilder.IsDropOff(def, s)) continue;
            // The two windows leave a band between them where the rail may end. With a reach of 20
            // samples, a drop-off within 17 counts as near and none within 60 as far; from 18 to
            // 60 nothing is asserted on the drop side. The opposite side must be open throughout
            // unless the circuit is walled.
            bool nearDrop = Enumerable.Range(-reach + 3, 2 * reach - 5).Any(o => o != 0 && TrackBuilder.IsDropOff(def, path[s.Index + o]));
            bool farFromDrop = !Enumerable.Range(-reach - 40, 2 * reach + 81).Any(o => TrackBuilder.IsDropOff(def, path[s.Index + o]));
            for (int side = -1; side <= 1; side += 2)
            {
                // Just behind where the rail would stand, a metre up.
                var behind = s.Position + s.Right * (side * (s.Width / 2 + 3f)) + Axes.Up;
                bool guarded = layout.Fences.Colliders.Any(c => c.Contains(behind));
                // A walled circuit is guarded all round; the approaches to the drop-off on its side carry the rail with
                // the gap in it; elsewhere level run-off edges the road, so a car may leave it.
                if (def.Walled || (nearDrop && side == dropSide)) Assert.True(guarded, $"{name}: open edge at {s.Distance:F0} m, side {side}");
                else if (farFromDrop || side != dropSide)
                {
                    Assert.False(guarded, $"{name}: rail at {s.Distance:F0} m, side {side}");
                    if (!farFromDrop) continue;
                    var runOff = s.Position + s.Right * (side * (s.Width / 2 + 15f));
                    float ground = layout.Terrain.HeightAt(runOff.X, runOff.Z);
                    // Run-off 15 m past the edge must lie below the road, but by less than 4 m, so
                    // a car that leaves it can drive there.
                    Assert.True(ground > s.Position.Y - 4f && ground < s.Position.Y, $"{name}: ground {ground - s.Position.Y:F1} m off the road's level beside it at {s.Distance:F0} m, side {side}");
                }
            }
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Ground_stays_below_the_road_and_drops_into_the_fall_volume_only_at_the_drop_off(string name)
    {
        var layout = Circuits.Layout(name);
        var def = layout.Definition;
        var t = layout.Terrain;
        var path = layout.Path;
        int dropped = 0;
        foreach (var s in path.Samples)
        {
            foreach (var across in new[] { -1f, 0f, 1f })
            {
                var p = s.Position + s.Right * (across * s.Width / 2);
                // The 0.3 m gap, checked at the centre and both edges, keeps the terrain from
                // showing through the road.
                Assert.True(t.HeightAt(p.X, p.Z) < s.Position.Y - 0.3f, $"{name}: ground through the road at {s.Distance:F0} m");
            }
            // Well inside the stretch a car that leaves the road falls into the volume; well outside it never does.
            int margin = (int)(40f / path.Spacing);
            // Inside means drop-off both 40 m before and 40 m after the sample; outside means none
            // within 120 m either way. The samples in between, where the ground is still changing,
            // are skipped.
            bool inside = TrackBuilder.IsDropOff(def, path[s.Index - margin]) && TrackBuilder.IsDropOff(def, path[s.Index + margin]);
            bool outside = Enumerable.Range(-3 * margin, 6 * margin + 1).All(o => !TrackBuilder.IsDropOff(def, path[s.Index + o]));
            if (!inside && !outside) continue;
            // Only on the drop-off's own side: the other keeps its level ground.
            int dropSide = TrackBuilder.DropSide(def, path);
            for (int side = -1; side <= 1; side += 2)
            {
                var beside = s.Position + s.Right * (side * (s.Width / 2 + 25f));
                var ground = new Vector3(beside.X, t.HeightAt(beside.X, beside.Z) + 1f, beside.Z);
                // Comparing the two truths checks both directions at once: the volume must hold
                // the ground on the drop side and must not reach it on the other side or away from
                // the stretch.
                Assert.True((inside && side == dropSide) == layout.FallVolume.Contains(ground), $"{name}: at {s.Distance:F0} m, side {side}");
            }
            if (inside) dropped++;
        }
        // Also fails if a declared drop-off is too short to have any sample well inside it, which
        // would leave the check above with nothing to prove.
        Assert.Equal(def.DropOff is not null, dropped > 0);
    }

    [Theory, MemberData(nameof(Names))]
    public void Brake_zones_come_before_every_hard_bend_with_its_speed(string name)
    {
        var layout = Circuits.Layout(name);
        var path = layout.Path;
        Assert.NotEmpty(layout.BrakeZones);
        for (int i = 0; i < path.Count; i++)
        {
            float k = MathF.Abs(path[i].Curvature);
            // An apex is a local peak of curvature tighter than a 70 m radius. Strictly greater
            // than the sample before but only at least equal to the one after, it picks the first
            // sample of a run of equal curvature.
            bool apex = k > 1 / 70f && k > MathF.Abs(path[i - 1].Curvature) && k >= MathF.Abs(path[i + 1].Curvature);
            if (!apex) continue;
            // The zone with the shortest way forward to the apex, that is the last one passed
            // before it, even across the line.
            var before = layout.BrakeZones.MinBy(z => Circuits.Ahead(path, z.Distance, path[i].Distance));
            // Speed at which the bend takes 11 m/s² of sideways grip, from v² = 11 / k. For a 70 m
            // radius that is 27.7 m/s, about 100 km/h, so the zone may ask for at most about 105.
            float grip = MathF.Sqrt(11f / k) * 3.6f;
            Assert.True(before.SpeedKmh <= grip + 5f, $"{name}: {before.SpeedKmh} km/h into a {1 / k:F0} m bend at {path[i].Distance:F0} m");
            Assert.True(Circuits.Ahead(path, before.Distance, path[i].Distance) < 500f, $"{name}: braking for {path[i].Distance:F0} m at {before.Distance:F0} m");
        }
        // A limit below race pace is only ever set where a bend soon asks for it.
        foreach (var zone in layout.BrakeZones)
        {
            int at = path.Nearest(zone.Volume.Center);
            float pace = layout.Pace.Speeds[at], limit = zone.SpeedKmh / 3.6f;
            // Samples to look ahead: the distance to slow from race pace to the limit at 10 m/s²,
            // plus 40 m. From 80 to 30 m/s that is 5500 / 20 + 40 = 315 m. Where pace is already
            // under the limit, the clamp leaves just the 40 m.
            int reach = (int)((MathF.Max(pace * pace - limit * limit, 0) / 20f + 40f) / path.Spacing);
            bool needed = Enumerable.Range(0, reach).Any(o => layout.Pace.Speeds[path.Wrap(at + o)] * 3.6f <= zone.SpeedKmh + 5f);
            Assert.True(needed, $"{name}: {zone.SpeedKmh} km/h at {zone.Distance:F0} m with no bend ahead");
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Meshes_keep_to_their_triangle_budgets(string name)
    {
        var layout = Circuits.Layout(name);
        Assert.InRange(layout.SceneryTriangles, 5000, 60000);
        Assert.True(layout.Collider.TriangleCount <= 30000);
        Assert.True(layout.DrawnTriangles <= 120000);
        // Scenery may overhang its tile by up to 20 m. Min is a ground-plane vector, so its Y is
        // compared with the mesh's Z.
        Assert.All(layout.SceneryTiles, tile => Assert.All(tile.Mesh.Positions, p =>
            Assert.True(p.X >= tile.Min.X - 20 && p.X <= tile.Min.X + tile.Size + 20 && p.Z >= tile.Min.Y - 20 && p.Z <= tile.Min.Y + tile.Size + 20)));
    }

    [Theory, MemberData(nameof(Names))]
    public void Far_scenery_stands_where_the_near_does_in_a_fraction_of_its_triangles(string name)
    {
        var layout = Circuits.Layout(name);
        int near = layout.SceneryTiles.Sum(t => t.Mesh.TriangleCount), far = layout.SceneryTiles.Sum(t => t.FarMesh.TriangleCount);
        Assert.True(far * 2 < near, $"{name}: {far} far triangles for {near} near");
        Assert.All(layout.SceneryTiles, tile =>
        {
            // A far tile keeps at least one triangle, so scenery never vanishes outright at a
            // distance.
            Assert.InRange(tile.FarMesh.TriangleCount, 1, tile.Mesh.TriangleCount);
            var (nearMin, nearMax) = tile.Mesh.Bounds;
            var (farMin, farMax) = tile.FarMesh.Bounds;
            var slack = new System.Numerics.Vector3(1.5f);
            // The component-wise minimum equals the widened corner only if the far mesh stays
            // within it on all three axes: with a near minimum of 10 on one axis, the far one may
            // go down to 8.5. The next line does the same for the maximum.
            Assert.True(System.Numerics.Vector3.Min(farMin, nearMin - slack) == nearMin - slack, $"{name}: far tile reaches below {nearMin}");
            Assert.True(System.Numerics.Vector3.Max(farMax, nearMax + slack) == nearMax + slack, $"{name}: far tile reaches past {nearMax}");
        });
    }

    [Theory, MemberData(nameof(Names))]
    public void Scenery_keeps_clear_of_the_road(string name)
    {
        var layout = Circuits.Layout(name);
        foreach (var item in layout.Scenery)
        {
            var (s, d) = Circuits.NearestByScan(layout.Path, item.Position);
            Assert.True(d > s.Width / 2 + 10f, $"{name}: {item.Kind} {d:F0} m from the centre at {s.Distance:F0} m");
        }
    }

    [Theory, MemberData(nameof(Names))]
    public void Only_the_desert_stands_mesas_on_its_skyline_clear_of_the_road_and_the_gorge(string name)
    {
        var layout = Circuits.Layout(name);
        var mesas = layout.Scenery.Where(s => s.Kind == SceneryKind.Mesa).ToList();
        if (layout.Definition.Environment != TrackEnvironment.Desert)
        {
            // Elsewhere both the scenery list and the landmark mesh must be empty, as a mesa could
            // be present in one without the other.
            Assert.Empty(mesas);
            Assert.Equal(0, layout.Landmarks.TriangleCount);
            return;
        }
        Assert.InRange(mesas.Count, 5, 16);
        Assert.InRange(layout.Landmarks.TriangleCount, 1, 2000);
        foreach (var m in mesas)
        {
            // Scale holds the mesa's cliff radius; its scree skirt reaches half as far again.
            var (s, d) = Circuits.NearestByScan(layout.Path, m.Position);
            // The clearance grows with the mesa: at a scale of 40 its centre must be more than 208
            // m from the road's.
            Assert.True(d > 150f + m.Scale * 1.45f, $"mesa {d:F0} m from the road at {s.Distance:F0} m");
            Assert.True(m.Position.Y <= layout.Terrain.HeightAt(m.Position.X, m.Position.Z) + 0.01f, "mesa floating");
        }
    }

    [Fact]
    public void The_same_seed_places_the_same_scenery_and_another_seed_does_not()
    {
        var a = TrackBuilder.Build(TestTrack.Definition);
        var b = TrackBuilder.Build(TestTrack.Definition);
        // Only the seed differs from the first two builds, so a change in scenery can come from
        // nothing else.
        var c = TrackBuilder.Build(TestTrack.Definition with { Seed = 999 });
        Assert.Equal(a.Scenery, b.Scenery);
        Assert.Equal(a.SceneryTiles.Select(t => t.Mesh.Positions.Count), b.SceneryTiles.Select(t => t.Mesh.Positions.Count));
        Assert.NotEqual(a.Scenery, c.Scenery);
    }

    [Fact]
    public void The_free_drive_map_is_open_walled_ground_with_a_crossroads_and_landmarks()
    {
        var layout = FreeDriveMap.Build();
        Assert.Empty(layout.Fences.Runs);
        Assert.Equal(4, layout.Bounds.Count);
        Assert.NotEmpty(layout.Landmarks.Positions);
        var path = layout.Path;
        // The road crosses itself: two stretches far apart along the lap meet on the ground at the same height.
        bool crossing = false;
        // Pairs closer than 200 samples along the lap are left out at both ends of the inner loop,
        // since neighbours, including those across the line, would pass as a crossing. The coarse
        // steps may skip the exact meeting point, which the 6 m tolerance allows for.
        for (int i = 0; i < path.Count && !crossing; i += 4)
            for (int j = i + 200; j < path.Count - 200 && !crossing; j += 2)
                crossing = Circuits.Ground(path[i].Position, path[j].Position) < 6f && MathF.Abs(path[i].Position.Y - path[j].Position.Y) < 0.5f;
        Assert.True(crossing);
        // Open ground beside the road, solid up to the walls: nowhere short of them falls into the fall volume.
        var s = path[path.Count / 3];
        var plain = s.Position - s.Right * (s.Width / 2 + 150f);
        Assert.InRange(layout.Terrain.HeightAt(plain.X, plain.Z), s.Position.Y - 3f, s.Position.Y + 3f);
        var t = layout.Terrain;
        // Samples every third corner inside the terrain's outer edge, probing a metre above the
        // ground as a standing car would.
        for (int c = 1; c < t.Columns; c += 3)
            for (int r = 1; r < t.Rows; r += 3)
                Assert.False(layout.FallVolume.Contains(t.Corner(c, r) + Axes.Up));
        var centre = new Vector3(t.Origin.X + t.Columns * t.Cell / 2, 0, t.Origin.Y + t.Rows * t.Cell / 2);
        // The probe is raised to the wall's own height, so it can't miss the wall merely by being
        // too low.
        foreach (var wall in layout.Bounds) Assert.False(wall.Contains(centre with { Y = wall.Center.Y }));
        Assert.All(layout.Bounds, wall => Assert.True(wall.Size.Y > 60f));
    }
}
