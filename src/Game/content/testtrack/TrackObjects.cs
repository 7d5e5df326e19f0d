/*
 * Creates the scene objects for a finished TrackLayout in one pass, computing no geometry of its
 * own. What is drawn and what is collided with come from separate layout data, while the fall,
 * line, checkpoint and road volumes become tagged trigger boxes through one helper. The waypoint
 * route is made last and returned for the caller to hand to drivers.
 */
using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Content.Proving;

/// <summary>Turns a built track into scene objects: drawn meshes, the road surface, rails, tagged volumes and the route.</summary>
public static class TrackObjects
{
    /// <summary>Creates the track's objects and returns its route object.</summary>
    public static WaypointRoute Build(Engine engine, TrackLayout layout)
    {
        layout.Look.Apply(engine);

        var road = engine.CreateObject("Road");
        road.AddComponent(new MeshRenderer { Mesh = layout.RoadMesh, IsStatic = true });
        // Collision uses the layout's own collider mesh, not RoadMesh, so a change to the drawn
        // road alone does not alter what cars drive on.
        road.AddComponent(new MeshCollider { Vertices = layout.Collider.Positions.ToArray(), Indices = layout.Collider.Indices.ToArray(), Friction = 0.9f });
        for (int i = 0; i < layout.TerrainChunks.Count; i++)
            engine.CreateObject("Ground" + i).AddComponent(new MeshRenderer { Mesh = layout.TerrainChunks[i], IsStatic = true, CastsShadows = false });
        var scenery = engine.CreateObject("Scenery");
        for (int i = 0; i < layout.SceneryTiles.Count; i++) layout.SceneryTiles[i].AddRenderers(scenery, "Scenery" + i);

        var rails = engine.CreateObject("Rails");
        rails.AddComponent(new MeshRenderer { Mesh = layout.Fences.Mesh, IsStatic = true });
        // A track without fence colliders gets the rails object and its mesh but no wall
        // component.
        if (layout.Fences.Colliders.Count > 0) rails.AddComponent(TrackScene.Walls(layout.Fences.Colliders));

        var markers = engine.CreateObject("Markers");
        Volume(markers, "Fall", layout.FallVolume, TrackTags.Fall, trigger: true);
        Volume(markers, "Line", layout.Line, TrackTags.Line, trigger: true);
        foreach (var cp in layout.Checkpoints) Volume(markers, "Checkpoint", cp, TrackTags.Checkpoint, trigger: true);
        foreach (var r in layout.RoadVolumes) Volume(markers, "RoadVolume", r, TrackTags.Road, trigger: true);
        // Each grid slot becomes an empty object carrying only a tag and a pose, turned about the
        // up axis by its yaw.
        foreach (var s in layout.Grid)
        {
            var p = engine.CreateObject("Spawn" + s.Tag, s.Position);
            p.Tag = s.Tag;
            p.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, s.Yaw);
        }

        // Closed marks the route as a loop, so the last waypoint leads back to the first.
        var route = engine.CreateObject("Route").AddComponent(new WaypointRoute { Closed = true });
        route.Points.AddRange(layout.Waypoints);
        return route;
    }

    /// <summary>
    /// Position and rotation come straight from the box, so a volume can stand at an angle across
    /// the road; a trigger reports overlap without blocking cars.
    /// </summary>
    private static void Volume(SceneObject parent, string name, VolumeBox box, string tag, bool trigger)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = box.Center;
        o.Transform.Rotation = box.Rotation;
        o.Tag = tag;
        o.AddComponent(new BoxCollider { Size = box.Size, IsTrigger = trigger, Friction = 0.3f });
    }
}
