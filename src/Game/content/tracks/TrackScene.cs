using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Content.Tracks;

/// <summary>The objects <see cref="TrackScene.Build"/> made of a layout, for the level that sits on them.</summary>
public sealed record TrackObjects(
    SceneObject Root,
    IReadOnlyList<SceneObject> SpawnPoints,
    SceneObject Line,
    IReadOnlyList<SceneObject> Checkpoints,
    IReadOnlyList<Transform> Waypoints,
    IReadOnlyList<SceneObject> BrakeZones,
    IReadOnlyList<SceneObject> RoadVolumes,
    SceneObject Fall,
    IReadOnlyList<SceneObject> Fences);

/// <summary>
/// Turns a <see cref="TrackLayout"/> into scene objects, the same for the career levels, the race maps and the test
/// track: sky and sun, the drawn road, ground, rails and props, the physics surface, and the tagged markers ("PS", "E1P", "E2P", "E3P", "LC", "CP", "Fall", "Road"), the waypoints
/// in lap order and the brake-zone volumes. The level adds its own markers on the brake zones.
/// </summary>
public static class TrackScene
{
    static readonly Dictionary<string, TrackLayout> Cache = new();

    /// <summary>The layout of a definition, built once per process (building is pure, so every scene load shares it).</summary>
    public static TrackLayout LayoutOf(TrackDefinition definition)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(definition.Name, out var layout)) Cache[definition.Name] = layout = TrackBuilder.Build(definition);
            return layout;
        }
    }

    public static TrackObjects Build(Engine engine, TrackLayout layout)
    {
        var root = engine.CreateObject("Track");
        root.AddComponent(new Effects.RoadMap { Path = layout.Path, Environment = layout.Definition.Environment });
        layout.Look.Apply(engine, root);

        var road = root.CreateChild("Road");
        road.AddComponent(new MeshRenderer { Mesh = layout.RoadMesh, IsStatic = true });
        road.AddComponent<Level.StayOnRoad>();
        for (int i = 0; i < layout.TerrainChunks.Count; i++)
            root.CreateChild("Ground" + i).AddComponent(new MeshRenderer { Mesh = layout.TerrainChunks[i], IsStatic = true, CastsShadows = false });
        // Scenery has no colliders: without a window nothing would ever draw it.
        if (!engine.Options.Headless)
            for (int i = 0; i < layout.SceneryTiles.Count; i++) layout.SceneryTiles[i].AddRenderers(root, "Scenery" + i);
        if (layout.Landmarks.TriangleCount > 0)
            root.CreateChild("Landmarks").AddComponent(new MeshRenderer { Mesh = layout.Landmarks, IsStatic = true, CastsShadows = false });

        var surface = root.CreateChild("Surface");
        var (vertices, indices) = layout.Collider.Arrays();
        surface.AddComponent(new MeshCollider { Vertices = vertices, Indices = indices, Friction = 1f });

        var fences = new List<SceneObject>();
        var fence = root.CreateChild("Fence");
        fence.AddComponent(new MeshRenderer { Mesh = layout.Fences.Mesh, IsStatic = true });
        // The rails' walls are solid boxes: a box pushes a car that sinks into it out through its nearest face (the
        // road side), where a wall of single triangles keeps only the contacts on its front and lets a car in.
        if (layout.Fences.Colliders.Count > 0) engine.CreateObject("Rails").AddComponent(Walls(layout.Fences.Colliders));
        engine.CreateObject("Bounds").AddComponent(Walls(layout.Bounds));
        fence.AddComponent<Level.Fence>();
        fences.Add(fence);

        var spawns = new List<SceneObject>();
        foreach (var s in layout.Grid)
        {
            var o = root.CreateChild(s.Tag);
            o.Tag = s.Tag;
            o.Transform.SetPose(s.Position, Quaternion.CreateFromAxisAngle(Axes.Up, s.Yaw));
            spawns.Add(o);
        }

        var markers = root;
        var line = Volume(markers, "FinishLine", layout.Line, TrackTags.Line, trigger: true);
        var checkpoints = new List<SceneObject>();
        for (int i = 0; i < layout.Checkpoints.Count; i++) checkpoints.Add(Volume(markers, "Checkpoint" + i, layout.Checkpoints[i], TrackTags.Checkpoint, trigger: true));
        var zones = new List<SceneObject>();
        for (int i = 0; i < layout.BrakeZones.Count; i++) zones.Add(Volume(markers, "BrakeZone" + i, layout.BrakeZones[i].Volume, "", trigger: true));
        var roads = new List<SceneObject>();
        for (int i = 0; i < layout.RoadVolumes.Count; i++) roads.Add(Volume(root, "RoadVolume" + i, layout.RoadVolumes[i], TrackTags.Road, trigger: true));
        var fall = Volume(root, "FallVolume", layout.FallVolume, TrackTags.Fall, trigger: true);

        var waypoints = new List<Transform>();
        for (int i = 0; i < layout.Waypoints.Count; i++) waypoints.Add(engine.CreateObject("Waypoint" + i, layout.Waypoints[i]).Transform);

        return new TrackObjects(root, spawns, line, checkpoints, waypoints, zones, roads, fall, fences);
    }

    /// <summary>A closed computer drivers' route along the layout's waypoints.</summary>
    public static WaypointRoute Route(Engine engine, TrackLayout layout)
    {
        var route = engine.CreateObject("Route").AddComponent(new WaypointRoute { Closed = true });
        route.Points.AddRange(layout.Waypoints);
        return route;
    }

    /// <summary>The rails' walls: solid boxes the cars glance off and their wheels never ride on, as one static collider.</summary>
    public static BoxSetCollider Walls(IReadOnlyList<VolumeBox> boxes)
    {
        var set = new OrientedBox[boxes.Count];
        for (int i = 0; i < set.Length; i++)
        {
            var b = boxes[i];
            // A rail runs on where a neighbour in the list starts or ends next to this box's end.
            var joins = BoxJoins.None;
            if (EndMeets(b, -1, boxes[(i + boxes.Count - 1) % boxes.Count]) || EndMeets(b, -1, boxes[(i + 1) % boxes.Count])) joins |= BoxJoins.Back;
            if (EndMeets(b, 1, boxes[(i + 1) % boxes.Count]) || EndMeets(b, 1, boxes[(i + boxes.Count - 1) % boxes.Count])) joins |= BoxJoins.Front;
            set[i] = new OrientedBox(b.Center, b.Size, b.Rotation, joins);
        }
        return new BoxSetCollider { Boxes = set, Friction = 0.2f, Restitution = 0.1f, Drivable = false };
    }

    /// <summary>Whether <paramref name="other"/> begins or ends within a metre of <paramref name="box"/>'s end on <paramref name="side"/> (−1 back, 1 front).</summary>
    static bool EndMeets(VolumeBox box, int side, VolumeBox other)
    {
        if (other == box) return false;
        var end = box.Center + box.Forward * (side * box.Size.Z / 2);
        return Vector3.Distance(end, other.Center + other.Forward * (other.Size.Z / 2)) < 1f
            || Vector3.Distance(end, other.Center - other.Forward * (other.Size.Z / 2)) < 1f;
    }

    // Markers are root objects: the physics reads their world pose every step, and a root's pose costs no matrix chain.
    static SceneObject Volume(SceneObject parent, string name, VolumeBox box, string tag, bool trigger)
    {
        var o = parent.Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.SetPose(box.Center, box.Rotation);
        o.AddComponent(new BoxCollider { Size = box.Size, IsTrigger = trigger });
        return o;
    }
}
