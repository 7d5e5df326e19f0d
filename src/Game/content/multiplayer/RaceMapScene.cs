using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Data;
using static ApexDrive.Game.Menu.MenuStyle;

namespace ApexDrive.Game.Content.Multiplayer;

/// <summary>What a race map is made of, for tests.</summary>
public sealed record RaceMapObjects(TrackObjects Track, Multi_Manager Manager, RoomManager Rooms, Camera DemoCam);

/// <summary>
/// A two-player race map on an environment's track: the track with its markers, the room connection and the race
/// manager with its eight panels, the countdown label, the demo camera "MPcam" over the grid, the follow camera and
/// the networked car templates, which carry the level's car script, the multiplayer trigger rules and a name label
/// showing the owner's nick name.
/// </summary>
public static class RaceMapScene
{
    /// <summary>Names of the networked car templates, one per garage car, under "MPCars/".</summary>
    public static string[] MultiCars()
    {
        var names = new string[CarCatalogue.GarageCount];
        for (int i = 0; i < names.Length; i++) names[i] = CarTemplates.NetworkedPrefix["MPCars/".Length..] + i;
        return names;
    }

    public static RaceMapObjects Build(Engine engine, LevelType environment)
    {
        var layout = TrackLayouts.Of(environment);
        var track = TrackScene.Build(engine, layout);
        var route = engine.CreateObject("Route").AddComponent<WaypointRoute>();
        route.Points.AddRange(layout.Waypoints);
        RegisterNetworkedCars(engine);

        var grid = layout.Spawn(TrackTags.Opponent1);
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Axes.Up, grid.Yaw));
        LevelTheStart(track, forward);
        var follow = FollowCamera.Create(engine, null, FollowCameraMode.ThirdPerson);
        follow.Transform.Position = grid.Position - forward * 8f + new Vector3(0, 3f, 0);
        var demo = engine.CreateObject("MPcam");
        demo.Tag = TrackTags.MultiplayerCamera;
        // In front of the grid and to one side, looking back down at both start markers, below the waiting panel.
        var right = Vector3.Normalize(Vector3.Cross(Axes.Up, forward));
        var eye = grid.Position + forward * 15f + right * 6f + new Vector3(0, 4.5f, 0);
        demo.Transform.SetPose(eye, Transform.LookRotation(grid.Position - forward * 3f + new Vector3(0, 1.5f, 0) - eye, Axes.Up));
        var demoCam = demo.AddComponent(new Camera { FieldOfView = 55, Far = 1500, Depth = 2 });

        var canvas = UiFactory.Canvas(engine, "MultiCanvas", 100);
        var manager = new Multi_Manager { MultiCars = MultiCars() };
        manager.GuiPanels = BuildPanels(canvas, manager, layout.Definition.Name, environment);
        ResetToRoad.AddTo(engine, layout.Waypoints, manager.GuiPanels[0]);
        Minimap.Build(manager.GuiPanels[0]!, layout.Path);
        manager.Readygo = UiFactory.Label(canvas, "Readygo", "", V(0.5f, 0.3f), V(1000, 110), Vector2.Zero, 72, new Color(1f, 0.85f, 0.2f), FontStyle.BoldItalic);
        manager.Readygo.Enabled = false;
        // The notice line over the race (the opponent left, a refused request); it never takes presses.
        var notice = UiFactory.Box(canvas, "NoticeBox", V(0.5f, 0), V(980, 60), V(0, 200), Dark, 14);
        notice.GetComponent<UiRect>()!.BlocksPresses = false;
        notice.GetComponent<UiImage>()!.Outline = Accent;
        manager.NoticeLabel = UiFactory.Label(notice, "Notice", "", V(0.5f, 0.5f), V(950, 50), Vector2.Zero, 28, new Color(1f, 0.9f, 0.55f), FontStyle.Bold);
        manager.NoticePanel = notice;
        notice.SetActive(false);
        engine.CreateObject("Multi_Manager").AddComponent(manager);
        var rooms = engine.CreateObject("RoomManager").AddComponent<RoomManager>();
        engine.Physics.Sync();
        return new RaceMapObjects(track, manager, rooms, demoCam);
    }

    /// <summary>
    /// Brings "E2P" up level with "E1P", on its own side of the road: the two players start side by side, so the
    /// seat the room gives a player (the master client's or the other's) is not a place ahead on the grid.
    /// </summary>
    static void LevelTheStart(TrackObjects track, Vector3 forward)
    {
        SceneObject? first = null, second = null;
        foreach (var o in track.SpawnPoints)
        {
            if (o.Tag == TrackTags.Opponent1) first = o;
            if (o.Tag == TrackTags.Opponent2) second = o;
        }
        if (first == null || second == null) return;
        float behind = Vector3.Dot(first.Transform.Position - second.Transform.Position, forward);
        second.Transform.Position += forward * behind;
    }

    /// <summary>The networked twins of the garage cars, with what a race map's car carries.</summary>
    static void RegisterNetworkedCars(Engine engine)
    {
        if (engine.Templates.Find(CarTemplates.PlayerPrefix + "0") == null) CarTemplates.Register(engine);
        for (int i = 0; i < CarCatalogue.GarageCount; i++)
        {
            int index = i;
            string path = CarTemplates.NetworkedPrefix + i;
            engine.Templates.Register(path, new Template(path, e =>
            {
                var car = CarTemplates.BuildPlayerCar(e, index, networked: true);
                car.AddComponent<Player_Car>();
                car.AddComponent<RoomRaceCar>();
                var label = car.CreateChild(CarTemplates.NameLabelName, new Vector3(0, 2.3f, 0));
                label.AddComponent(new TextLabel3D { Size = 0.7f, Color = new Color(1f, 0.95f, 0.4f) });
                label.AddComponent<MPName>();
                label.AddComponent(new PlayerNameTag { Car = car });
                return car;
            }));
        }
    }

    static readonly Color PanelDim = new(0.02f, 0.03f, 0.06f, 0.62f);
    static readonly Color Card = new(0.09f, 0.12f, 0.2f, 0.96f);

    /// <summary>The eight panels: 0 driving HUD, 1 initial view, 2 pause, 3 failed, 4 completed, 5 waiting, 6 no internet, 7 controls.</summary>
    static SceneObject?[] BuildPanels(SceneObject canvas, Multi_Manager manager, string trackName, LevelType environment)
    {
        Action press = manager.Panel_Buttons;
        UiButton Btn(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color color) =>
            Button(parent, name, caption, anchor, size, offset, press, color, 28);

        var hud = Layer(canvas, "DrivingHud");
        manager.PauseButton = Btn(hud, "Pause", "II", V(1, 0), V(72, 72), V(-56, 120), new Color(0.08f, 0.1f, 0.16f, 0.8f));
        DrivingControls.AddTo(hud);
        hud.AddComponent(new CheckpointReadout { Label = UiFactory.Label(hud, "Checkpoints", "", V(0, 0), V(300, 40), V(170, 110), 28, Color.White, FontStyle.Bold) });

        var first = Layer(canvas, "InitialView", shown: true);
        UiFactory.Label(first, "RoomTitle", RoomManager.RoomName(environment) + " room - " + trackName, V(0.5f, 1), V(1000, 60), V(0, -80), 40, Color.White, FontStyle.BoldItalic);
        // The connection line (and a refusal's reason) sits on a dark band: light text alone was lost over the road.
        UiFactory.Box(first, "ConnectingBand", V(0.5f, 1), V(1040, 68), V(0, -36), Dark, 12);
        manager.ConnectionText = UiFactory.Label(first, "Connecting", "Connecting to the room service...", V(0.5f, 1), V(1000, 40), V(0, -36), 26, Muted);
        // Home from the first view too, for a room service that cannot be reached.
        Btn(first, "Home", "Home", V(0, 1), V(160, 56), V(100, -140), new Color(0.35f, 0.38f, 0.48f));

        var pause = CardPanel(canvas, "PausePanel", "Game Paused", out var pauseCard);
        Btn(pauseCard, "Resume", "Resume", V(0.5f, 0), V(320, 62), V(0, 150), Green);
        Btn(pauseCard, "Home", "Home", V(0.5f, 0), V(320, 62), V(0, 226), new Color(0.35f, 0.38f, 0.48f));
        Btn(pauseCard, "Setting", "Controls", V(0.5f, 0), V(320, 62), V(0, 302), new Color(0.55f, 0.3f, 0.8f));

        var failed = CardPanel(canvas, "FailedPanel", GlobalGameManager.FailedTitle, out var failedCard);
        UiFactory.Label(failedCard, "FailedText", "Your opponent crossed the line first", V(0.5f, 0), V(480, 40), V(0, 150), 24, Muted);
        Btn(failedCard, "Home", "Home", V(0.5f, 0), V(320, 62), V(0, 240), new Color(0.35f, 0.38f, 0.48f));

        var won = CardPanel(canvas, "CompletePanel", GlobalGameManager.CompletedTitle, out var wonCard);
        UiFactory.Label(wonCard, "CompleteText", "You crossed the line first", V(0.5f, 0), V(480, 40), V(0, 150), 24, Muted);
        Btn(wonCard, "Home", "Home", V(0.5f, 0), V(320, 62), V(0, 240), new Color(0.35f, 0.38f, 0.48f));

        var waiting = Layer(canvas, "WaitingPanel");
        var waitBox = UiFactory.Box(waiting, "WaitingBox", V(0.5f, 0), V(640, 150), V(0, BannerSpace + 105), Dark, 18);
        UiFactory.Label(waitBox, "WaitingText", Multi_Manager.WaitingText + "90", V(0.5f, 0.5f), V(600, 120), V(0, 0), 34, Color.White, FontStyle.Bold);
        Btn(waiting, "Home", "Home", V(0.5f, 0), V(220, 56), V(0, BannerSpace + 220), new Color(0.35f, 0.38f, 0.48f));

        var offline = UiFactory.Panel(canvas, "NoInternetPanel", new Color(0.02f, 0.02f, 0.04f, 0.8f));
        var offBox = UiFactory.Box(offline, "NoInternetBox", V(0.5f, 0.5f), V(640, 160), V(0, 0), new Color(0.5f, 0.1f, 0.08f, 0.95f), 18);
        UiFactory.Label(offBox, "NoInternetTitle", "Internet connection lost", V(0.5f, 0.5f), V(600, 50), V(0, -24), 34, Color.White, FontStyle.Bold);
        UiFactory.Label(offBox, "NoInternetText", "Back to the menu...", V(0.5f, 0.5f), V(600, 30), V(0, 26), 22, new Color(1f, 0.88f, 0.85f));
        offline.SetActive(false);

        var controls = CardPanel(canvas, "ControlsPanel", "Controls", out var controlsCard);
        Btn(controlsCard, "Steering", "Steering wheel", V(0.5f, 0), V(320, 62), V(0, 150), Blue);
        Btn(controlsCard, "Buttons", "Buttons", V(0.5f, 0), V(320, 62), V(0, 226), Blue);
        Btn(controlsCard, "Tilt", "Tilt", V(0.5f, 0), V(320, 62), V(0, 302), Blue);

        return [hud, first, pause, failed, won, waiting, offline, controls];
    }

    static SceneObject CardPanel(SceneObject canvas, string name, string title, out SceneObject card)
    {
        var panel = UiFactory.Panel(canvas, name, PanelDim);
        card = UiFactory.Box(panel, name + "Card", V(0.5f, 0.5f), V(520, 400), V(0, 10), Card, 24);
        card.GetComponent<UiImage>()!.Outline = Accent;
        UiFactory.Label(card, name + "Title", title, V(0.5f, 0), V(480, 70), V(0, 58), 46, Color.White, FontStyle.BoldItalic);
        panel.SetActive(false);
        return panel;
    }
}
