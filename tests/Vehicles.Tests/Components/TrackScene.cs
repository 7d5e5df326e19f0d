using System.Numerics;
using ApexDrive.Game.Content.Proving;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Vehicles.Tests.Components;

/// <summary>The game's proving loop scene, loaded headless, and lap bookkeeping for a car on it.</summary>
internal sealed class TrackScene : IDisposable
{
    public Engine Engine { get; }
    public TrackLayout Layout => TestTrackScene.Track;
    public TestTrackDirector Director { get; }

    public TrackScene(int opponents, int seed = 1)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, ThrowOnError = true });
        Engine.Scenes.Add(-1, TestTrackScene.Name, e => TestTrackScene.Build(e, opponents));
        Engine.LoadSceneNow(Engine.Scenes.Get(TestTrackScene.Name));
        Director = Engine.FindFirst<TestTrackDirector>()!;
    }

    public SceneObject Car(string name) => Engine.FindObject(name)!;

    /// <summary>True when <paramref name="p"/> lies in one of the road volumes.</summary>
    public bool OnRoad(Vector3 p)
    {
        foreach (var v in Layout.RoadVolumes) if (v.Contains(p)) return true;
        return false;
    }

    /// <summary>Follows a car's progress round the lap in centreline samples.</summary>
    public sealed class Progress(TrackPath path, Vector3 start)
    {
        private int last = path.Nearest(start);
        public int Samples { get; private set; }
        public float Laps => Samples / (float)path.Count;

        public void Update(Vector3 p)
        {
            int now = path.Nearest(p, last, 40);
            int d = now - last;
            if (d > path.Count / 2) d -= path.Count;
            if (d < -path.Count / 2) d += path.Count;
            Samples += d;
            last = now;
        }
    }

    public void Dispose() => Engine.Dispose();
}
