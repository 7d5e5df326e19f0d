/*
 * Assembles a self-running physics and UI demo in one pass. Boxes drop around a trigger zone at
 * the origin, whose TriggerCounter writes to a canvas label, so the canvas has to exist before the
 * zone. PulsingLabel and TimeScaleToggle are likewise handed the text they change and then work
 * without Build. The random layout comes from the engine's seed, so the same seed and box count
 * give the same start.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Content.Sandbox;

/// <summary>
/// The engine at work: a ground, boxes that fall and collide, a trigger volume that counts what enters and leaves,
/// a button that toggles the time scale, a label animated by a timed sequence, a particle system and a 3D label.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Number of falling boxes (the benchmark sets 200).</summary>
    public static int BoxCount { get; set; } = 60;

    public static void Build(Engine engine)
    {
        engine.Render.SkyTop = new Color(0.25f, 0.45f, 0.85f);
        engine.Render.SkyHorizon = new Color(0.8f, 0.87f, 0.95f);
        // Matching the horizon lets distant surfaces fade into the sky; the ground collider's far
        // corners, about 109 units from the camera, lie just past the fog start.
        engine.Render.FogColor = engine.Render.SkyHorizon;
        engine.Render.FogStart = 80; engine.Render.FogEnd = 400;

        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.5f, -1f, -0.35f), Axes.Up);
        sun.AddComponent<DirectionalLight>();

        var cam = engine.CreateObject("Camera", new Vector3(0, 14, -30));
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        cam.AddComponent(new Camera { FieldOfView = 55 });

        // Centred at -0.5 and 1 high, the collider has its top at y = 0, where the mesh height of
        // 0.5 also puts the visible surface.
        var ground = engine.CreateObject("Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent(new BoxCollider { Size = new Vector3(120, 1, 120) });
        // Floor keeps the 10-unit checks even across zero: x = -5 gives -1 and x = 5 gives 0,
        // where a plain cast would give 0 for both and a double-width check.
        ground.AddComponent(new MeshRenderer { Mesh = Meshes.Heightmap(120, 120, 12, (_, _) => 0.5f, (x, z) => ((int)MathF.Floor(x / 10) + (int)MathF.Floor(z / 10)) % 2 == 0 ? new Color(0.42f, 0.56f, 0.36f) : new Color(0.37f, 0.51f, 0.32f)) });

        var boxMesh = Meshes.Box(Vector3.One, Color.White);
        var rng = new Random(engine.Options.Seed);
        var settings = engine.Services.Find<SettingsFile>();
        // A registered setting wins over BoxCount; zero or less creates no boxes.
        int boxes = settings != null && settings.IsRegistered(GameSettings.SandboxBoxes) ? settings.GetInt(GameSettings.SandboxBoxes) : BoxCount;
        for (int i = 0; i < boxes; i++)
        {
            // Heights rise by 1.2 per box, from 3 for the first to 73.8 for the sixtieth, so they
            // land in turn. Adding or reordering random draws changes every later box.
            var box = engine.CreateObject("Box" + i, new Vector3(rng.NextSingle() * 16 - 8, 3 + i * 1.2f, rng.NextSingle() * 16 - 8));
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3, rng.NextSingle(), 0);
            box.Tag = "Crate";
            box.AddComponent(new BoxCollider { Size = Vector3.One });
            box.AddComponent(new Body { Mass = 20 });
            box.AddComponent(new MeshRenderer { Mesh = boxMesh, Material = new Material(Color.FromBytes((byte)(140 + rng.Next(100)), (byte)(80 + rng.Next(80)), 40)) });
        }

        var canvas = UiFactory.Canvas(engine, "SandboxCanvas");
        var counter = UiFactory.Label(canvas, "TriggerCount", "in: 0  out: 0", new Vector2(0, 0), new Vector2(420, 40), new Vector2(230, 40), 28, align: TextAlign.Left);
        var zone = engine.CreateObject("CountingZone", new Vector3(0, 1.5f, 0));
        // Reaches from the ground to y = 3 and covers -4 to 4, a quarter of the drop area, so many
        // boxes can miss it.
        zone.AddComponent(new BoxCollider { Size = new Vector3(8, 3, 8), IsTrigger = true });
        zone.AddComponent(new MeshRenderer { Mesh = Meshes.Box(new Vector3(8, 3, 8), Color.White), Material = new Material(new Color(0.2f, 0.8f, 1f, 0.25f)) { RenderQueue = 3000 }, CastsShadows = false });
        zone.AddComponent(new TriggerCounter { Label = counter });

        var title = UiFactory.Label(canvas, "Title", "ApexDrive engine sandbox", new Vector2(0.5f, 0), new Vector2(700, 50), new Vector2(0, 40), 34, style: FontStyle.BoldItalic);
        title.Object.AddComponent(new PulsingLabel { Label = title });

        var timeButton = UiFactory.Button(canvas, "TimeScaleButton", "Slow motion", new Vector2(1, 1), new Vector2(240, 60), new Vector2(-140, -50));
        // The caption names what the next press will do, hence "Slow motion" while time runs
        // normally.
        var toggle = timeButton.Object.AddComponent(new TimeScaleToggle { Caption = UiFactory.Caption(timeButton) });
        timeButton.OnClick.Add(toggle.Toggle);

        var fire = engine.CreateObject("Fire", new Vector3(10, 0.2f, 6));
        // Forward points straight up, so the up hint must be another axis; a parallel one would
        // leave the roll undefined.
        fire.Transform.Rotation = Transform.LookRotation(Axes.Up, Vector3.UnitZ);
        fire.AddComponent(new ParticleSystem { Rate = 60, StartSpeed = 3, Spread = 0.25f, Additive = true, Gravity = new Vector3(0, 1.5f, 0) });

        var sign = engine.CreateObject("Sign", new Vector3(0, 5, 0));
        sign.AddComponent(new TextLabel3D { Text = "Counting zone", Size = 1.6f, Color = new Color(1, 0.95f, 0.4f) });
    }
}
