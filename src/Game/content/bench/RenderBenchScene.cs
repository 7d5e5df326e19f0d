/*
 * Builds a scene that gives the renderer a race's drawing work without running a race. Build
 * places the fixed track meshes, four cars, a camera and a canvas, then two components drive what
 * moves. PathRunner turns a distance along the shared track path into each car's pose in OnFrame,
 * and ChaseView derives the camera from the lead car's pose in OnLateFrame. The track layout and
 * car meshes stay in static fields, so a repeated Build creates new scene objects around the same
 * mesh data.
 */
using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Content.Bench;

/// <summary>
/// A drawing load like a race: the forest circuit's road, ground, rails and trees, four cars lapping it with the
/// camera behind the first, and a race display. Nothing is simulated; it measures what the window costs per frame.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "RenderBench";

    /// <summary>
    /// Built by the first Build and kept for the life of the process, so changing its meshes or
    /// path would carry over into later loads of the scene.
    /// </summary>
    static TrackLayout? _layout;

    public static void Build(Engine engine)
    {
        var layout = _layout ??= TrackBuilder.Build(ForestTrack.Definition);
        layout.Look.Apply(engine);

        Static(engine, "Road", layout.RoadMesh);
        for (int i = 0; i < layout.TerrainChunks.Count; i++) Static(engine, "Ground" + i, layout.TerrainChunks[i]);
        Static(engine, "Rails", layout.Fences.Mesh);
        var trees = engine.CreateObject("Trees");
        for (int i = 0; i < layout.SceneryTiles.Count; i++) layout.SceneryTiles[i].AddRenderers(trees, "Trees" + i);

        var colors = new[] { new Color(0.85f, 0.1f, 0.1f), new Color(0.1f, 0.35f, 0.85f), new Color(0.95f, 0.75f, 0.1f), new Color(0.15f, 0.6f, 0.25f) };
        SceneObject? lead = null;
        for (int i = 0; i < colors.Length; i++)
        {
            var car = Car(engine, "Car" + i, colors[i]);
            // The cars start at 40, 54, 68 and 82 along the path, with speeds of 38, 37.4, 36.8
            // and 36.2. The followed car therefore starts hindmost but gains 0.6 per second on the
            // next, and the whole group draws level after about 23 seconds (14 / 0.6).
            car.AddComponent(new PathRunner { Path = layout.Path, Distance = 40f + i * 14f, Offset = i % 2 == 0 ? -2.5f : 2.5f, Speed = 38f - i * 0.6f });
            if (i == 0) lead = car;
        }

        var cam = engine.CreateObject("Camera");
        cam.AddComponent(new Camera { FieldOfView = 62, Near = 0.3f, Far = 1500 });
        cam.AddComponent(new ChaseView { Target = lead });

        var canvas = UiFactory.Canvas(engine, "RaceDisplay");
        UiFactory.Box(canvas, "SpeedPanel", new Vector2(1, 1), new Vector2(220, 110), new Vector2(-130, -75), new Color(0.05f, 0.06f, 0.08f, 0.6f), 14);
        var speed = UiFactory.Label(canvas, "Speed", "0 km/h", new Vector2(1, 1), new Vector2(220, 60), new Vector2(-130, -90), 44, style: FontStyle.Bold);
        UiFactory.Label(canvas, "Gear", "gear 4", new Vector2(1, 1), new Vector2(220, 30), new Vector2(-130, -45), 22);
        UiFactory.Box(canvas, "LapPanel", new Vector2(0, 0), new Vector2(260, 90), new Vector2(145, 60), new Color(0.05f, 0.06f, 0.08f, 0.6f), 14);
        UiFactory.Label(canvas, "Lap", "Lap 1/3", new Vector2(0, 0), new Vector2(240, 40), new Vector2(145, 40), 30, style: FontStyle.Bold);
        UiFactory.Label(canvas, "Position", "Position 1/4", new Vector2(0, 0), new Vector2(240, 30), new Vector2(145, 78), 22);
        UiFactory.Label(canvas, "LapTime", "0:42.317", new Vector2(0.5f, 0), new Vector2(300, 50), new Vector2(0, 40), 34, style: FontStyle.BoldItalic);
        // Safe to dereference because the loop sets lead at i == 0. One runner alone gets the
        // label, so the cars don't overwrite each other's speed; the other texts stay fixed.
        lead!.GetComponent<PathRunner>()!.SpeedLabel = speed;
    }

    static void Static(Engine engine, string name, MeshData mesh)
    {
        // An empty mesh, such as a layout without rails, adds no object to the scene.
        if (mesh.TriangleCount == 0) return;
        var o = engine.CreateObject(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, IsStatic = true });
    }

    /// <summary>
    /// Keyed by paint because the colour is baked into the body mesh; cars of equal paint would
    /// share one entry.
    /// </summary>
    static readonly Dictionary<Color, (MeshData Body, MeshData Wheel)> CarMeshes = new();

    static SceneObject Car(Engine engine, string name, Color paint)
    {
        if (!CarMeshes.TryGetValue(paint, out var m))
        {
            var body = Meshes.Box(new Vector3(1.9f, 0.55f, 4.3f), paint, new Vector3(0, 0.55f, 0));
            Meshes.Box(new Vector3(1.6f, 0.5f, 2.1f), paint * 0.9f, into: body, center: new Vector3(0, 1.05f, -0.2f));
            // At 1.62 wide against the cabin's 1.6, this dark box stands out 0.01 on each side and
            // reads as windows. Equal widths would make the side faces coincide and flicker.
            Meshes.Box(new Vector3(1.62f, 0.36f, 2.0f), new Color(0.12f, 0.14f, 0.18f), into: body, center: new Vector3(0, 1.06f, -0.2f));
            Meshes.Box(new Vector3(1.9f, 0.12f, 0.5f), new Color(0.1f, 0.1f, 0.1f), into: body, center: new Vector3(0, 1.05f, -2.0f));
            var wheel = Meshes.Cylinder(0.36f, 0.28f, 14, new Color(0.08f, 0.08f, 0.08f));
            m = (body, wheel);
            CarMeshes[paint] = m;
        }
        var car = engine.CreateObject(name);
        car.AddComponent(new MeshRenderer { Mesh = m.Body });
        for (int w = 0; w < 4; w++)
        {
            var wheel = engine.CreateObject(name + "Wheel" + w);
            wheel.Transform.SetParent(car.Transform);
            // Even wheels go to x -0.9 and odd ones to 0.9; wheels 0 and 1 take z 1.35, wheels 2
            // and 3 take -1.35. The height equals the wheel radius, so the tyres touch the car's
            // own ground plane.
            wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.9f : 0.9f, 0.36f, w < 2 ? 1.35f : -1.35f);
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            wheel.AddComponent(new MeshRenderer { Mesh = m.Wheel });
        }
        return car;
    }
}

/// <summary>Moves its object along a track path at a steady speed, a fixed distance off the centreline.</summary>
public sealed class PathRunner : Component
{
    public TrackPath? Path;
    public float Distance, Offset, Speed = 30f;
    public UiText? SpeedLabel;
    /// <summary>
    /// Starts at a value that no forward speed rounds to, so the first frame writes the label.
    /// </summary>
    int _shownSpeed = -1;

    protected override void OnFrame()
    {
        if (Path == null) return;
        // Scaling by frame time keeps the pace independent of the frame rate, and wrapping carries
        // the car into the next lap.
        Distance = Path.WrapDistance(Distance + Speed * (float)Engine.Time.DeltaTime);
        var s = Path.At(Distance);
        Transform.Position = s.Position + s.Right * Offset + Axes.Up * 0.05f;
        Transform.Rotation = Transform.LookRotation(s.Tangent, Axes.Up);
        // Metres per second to km/h: 38 gives 136.8, shown as 137.
        int kmh = (int)MathF.Round(Speed * 3.6f);
        if (SpeedLabel != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            SpeedLabel.Text = kmh + " km/h";
        }
    }
}

/// <summary>Keeps the camera behind and above its target, looking a little ahead of it.</summary>
public sealed class ChaseView : Component
{
    public SceneObject? Target;

    protected override void OnLateFrame()
    {
        if (Target == null) return;
        var t = Target.Transform;
        // Despite its name, this holds the target's forward direction: subtracting it puts the
        // camera 7.5 behind the car, and adding it aims the view 6 ahead.
        var back = t.Forward;
        Transform.Position = t.Position - back * 7.5f + Axes.Up * 2.8f;
        Transform.LookAt(t.Position + back * 6f + Axes.Up * 0.8f);
    }
}
