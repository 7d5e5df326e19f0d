using System.Numerics;
using System.Runtime.CompilerServices;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The static mesh colliders of the loaded scene (roads, ground) gathered into one <see cref="TriangleGrid"/> for the
/// cars' wheels; built again after a scene load or when the scene's mesh colliders change.
/// </summary>
public static class RoadSurface
{
    private sealed class Cache
    {
        public int SceneLoad = -1;
        public int MeshCount = -1;
        public int ColliderChanges = -1;
        public TriangleGrid? Grid;
        // Each engine's own: engines on other threads (tests run side by side) look up their scenes at the same time.
        public readonly List<MeshCollider> Meshes = new();
    }

    private static readonly ConditionalWeakTable<Engine, Cache> Caches = new();

    /// <summary>The grid of the engine's current scene; null when it has no mesh colliders.</summary>
    public static TriangleGrid? For(Engine engine)
    {
        var cache = Caches.GetOrCreateValue(engine);
        // Every car asks every step: while no collider came or went since, the scene's meshes are the same ones.
        int changes = engine.Physics.ColliderChanges;
        if (cache.SceneLoad == engine.SceneLoadCount && cache.ColliderChanges == changes) return cache.Grid;
        cache.ColliderChanges = changes;
        var meshes = cache.Meshes;
        meshes.Clear();
        engine.FindAll(meshes);
        int live = 0;
        foreach (var m in meshes) if (m.IsActiveAndEnabled && !m.IsTrigger) live++;
        if (cache.SceneLoad == engine.SceneLoadCount && cache.MeshCount == live) return cache.Grid;
        cache.SceneLoad = engine.SceneLoadCount;
        cache.MeshCount = live;
        engine.Physics.Sync();
        // Sized for every mesh's triangles at once: grown by doubling, a track's tens of thousands of them left as
        // much again in large blocks of garbage, and a full collection of the just-built scene to hand it back.
        int room = 0;
        foreach (var body in engine.Physics.World.RigidBodies)
            if (body.Tag is MeshCollider { IsActiveAndEnabled: true } m) room += m.Indices.Length / 3;
        var triangles = new List<(Vector3, Vector3, Vector3)>(room);
        var bodies = new List<Jitter2.Dynamics.RigidBody>();
        var included = new HashSet<MeshCollider>();
        foreach (var body in engine.Physics.World.RigidBodies)
        {
            if (body.Tag is not MeshCollider mc || !mc.IsActiveAndEnabled || !included.Add(mc)) continue;
            bodies.Add(body);
            var w = mc.Transform.WorldMatrix;
            var v = mc.Vertices;
            var idx = mc.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
                triangles.Add((Vector3.Transform(v[idx[i]], w), Vector3.Transform(v[idx[i + 1]], w), Vector3.Transform(v[idx[i + 2]], w)));
        }
        cache.Grid = triangles.Count > 0 ? new TriangleGrid(triangles, bodies) : null;
        return cache.Grid;
    }
}
