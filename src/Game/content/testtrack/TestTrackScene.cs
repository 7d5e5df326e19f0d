using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Content.Proving;

/// <summary>
/// The proving loop where every car can be tried: the player's car on the grid, four computer-driven opponents
/// lapping, the follow camera, the on-screen controls and a small HUD. Number keys 1–9 pick the car.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";

    /// <summary>Computer-driven opponents on the loop.</summary>
    public const int OpponentCount = 4;

    private static readonly string[] ExtraNames = ["Comet", "Raven", "Onyx"];

    private static readonly Lazy<TrackLayout> Layout = new(() => TrackBuilder.Build(TestTrack.Definition));

    /// <summary>The loop's layout (built once per process; pure geometry).</summary>
    public static TrackLayout Track => Layout.Value;

    public static void Build(Engine engine) => Build(engine, OpponentCount);

    /// <summary>Builds the loop with <paramref name="opponents"/> computer-driven opponents.</summary>
    public static void Build(Engine engine, int opponents)
    {
        var layout = Track;
        CarTemplates.Register(engine);
        // The same track objects as every race: road surface, rails, markers and look.
        TrackScene.Build(engine, layout);
        var route = TrackScene.Route(engine, layout);
        var manager = VehicleSceneManager.For(engine);

        var slots = new List<Pose>();
        foreach (var tag in new[] { TrackTags.Opponent1, TrackTags.Opponent2, TrackTags.Opponent3 })
        {
            var s = layout.Spawn(tag);
            slots.Add(new Pose(s.Position, Quaternion.CreateFromAxisAngle(Axes.Up, s.Yaw)));
        }
        // Further opponents line up behind the grid.
        var last = layout.Grid[^1];
        for (int i = slots.Count; i < opponents; i++)
        {
            var s = layout.Path.At(last.Distance - 8f * (i - 2));
            slots.Add(new Pose(s.Position + Axes.Up * 0.02f, Quaternion.CreateFromAxisAngle(Axes.Up, TrackPath.Yaw(s.Tangent))));
        }
        for (int i = 0; i < opponents; i++)
        {
            var t = engine.Templates.Find(CarTemplates.OpponentPrefix + (i % CarCatalogue.OpponentCount))!;
            var car = engine.Spawn(t, slots[i].Position + Axes.Up * 0.6f, slots[i].Rotation);
            car.Name = "Opponent" + i;
            if (i >= CarTemplates.OpponentNames.Length && car.FindChild(CarTemplates.NameLabelName)?.GetComponent<Platform.Visuals.TextLabel3D>() is { } label)
                label.Text = ExtraNames[(i - CarTemplates.OpponentNames.Length) % ExtraNames.Length];
            car.GetComponent<WaypointAiDriver>()!.Route = route;
            // The slower cars start in front; stagger their pace a little so they spread out.
            car.GetComponent<WaypointAiDriver>()!.CorneringAcceleration = 7.2f + 0.4f * (i % 3);
        }

        var camera = FollowCamera.Create(engine, null, FollowCameraMode.ThirdPerson);
        var controls = DrivingControls.Create(engine);
        var hud = UiFactory.Canvas(engine, "TestTrackHud", 4);
        var director = engine.CreateObject("TestTrackDirector").AddComponent(new TestTrackDirector
        {
            Route = route,
            Camera = camera,
            Controls = controls,
            Speed = UiFactory.Label(hud, "Speed", "", new Vector2(0.5f, 1), new Vector2(420, 60), new Vector2(0, -60), 44, style: FontStyle.BoldItalic),
            Info = UiFactory.Label(hud, "Info", "", new Vector2(0, 0), new Vector2(900, 32), new Vector2(460, 24), 22, align: TextAlign.Left),
            Help = UiFactory.Label(hud, "Help", "1-9 car   F drift preset   C camera   T controls   R reset   G computer driver", new Vector2(0, 0), new Vector2(900, 28), new Vector2(460, 56), 18, new Platform.Visuals.Color(1, 1, 1, 0.8f), align: TextAlign.Left),
        });
        Level.ResetToRoad.AddTo(engine, layout.Waypoints);
        var autodrive = engine.Services.Find<GameLaunch>()?.Autodrive ?? false;
        director.Autodrive = autodrive;
        director.SpawnPlayer(engine.Services.Find<Platform.Storage.PreferenceStore>()?.GetInt(PrefKeys.ChosenCar) ?? 0);
        _ = manager;
        // Make the track's physics shapes and the wheels' triangle grid now, while loading, not in the first frame.
        engine.Physics.Sync();
        RoadSurface.For(engine);
    }
}
