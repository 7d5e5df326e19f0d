using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>What a career level scene is made of, for tests and for the level's own wiring.</summary>
public sealed record CareerLevelObjects(TrackObjects Track, Level_Manager Manager, PositioningSystem Positions, Audio_Manager Cues);

/// <summary>
/// Builds a career level on a track: the track's objects, the level manager with its panels and labels, the cue player,
/// the positioning component on the track's waypoints, the follow camera and the briefing's cinematic camera, the
/// brake-zone markers and the opponents' route.
/// </summary>
public static class CareerLevelScene
{
    static readonly Color PanelColour = new(0.05f, 0.07f, 0.1f, 0.82f);

    public static CareerLevelObjects Build(Engine engine, TrackLayout layout)
    {
        var track = TrackScene.Build(engine, layout);
        for (int i = 0; i < track.BrakeZones.Count; i++)
            track.BrakeZones[i].AddComponent(new AI_BrakeZone { Speed = layout.BrakeZones[i].SpeedKmh });

        var route = engine.CreateObject("TrackRoute").AddComponent<WaypointRoute>();
        route.Points.AddRange(layout.Waypoints);

        // Follow camera with its camera on a child; the cinematic camera stands in for it during the briefing.
        var grid = layout.Spawn("PS");
        var followObject = engine.CreateObject("FollowCamera", grid.Position + new Vector3(0, 4, -10));
        var follow = followObject.AddComponent<FollowCamera>();
        followObject.AddComponent<StandInChaseView>();
        followObject.CreateChild("Camera").AddComponent(new Camera { FieldOfView = 60, Far = 1500 });
        var cinematicObject = engine.CreateObject("CinematicCamera", grid.Position + new Vector3(0, 4, 16));
        cinematicObject.AddComponent(new Camera { FieldOfView = 50, Far = 1500, Depth = 1 });
        float gridYaw = grid.Yaw;
        var focus = Vector3.Zero;
        foreach (var s in layout.Grid) focus += s.Position / layout.Grid.Count;
        cinematicObject.AddComponent(new CinematicCamera { Focus = focus, GridYaw = gridYaw });
        cinematicObject.SetActive(false);

        var cuesObject = engine.CreateObject("Audio_Manager");
        cuesObject.AddComponent(new AudioSource { Group = AudioGroup.Voice, IgnoresPause = true });
        var cues = cuesObject.AddComponent(new Audio_Manager { AllClips = CueClips.Load() });

        GameState.Canvas_Panels.Build(engine);
        if (engine.Templates.Find(LevelCars.PlayerPath + "0") == null) ApexDrive.Vehicles.Cars.CarTemplates.Register(engine);
        var canvas = UiFactory.Canvas(engine, "LevelCanvas", sortOrder: 5);
        var manager = engine.CreateObject("Level_Manager").AddComponent(new Level_Manager
        {
            All_Player_Cars = LevelCars.PlayerCars(engine, layout),
            All_Enemy_Cars = LevelCars.Opponents(engine, layout),
            Blastparts = Blastparts.Create(),
            CinematicCamera = cinematicObject,
            Audio = cues,
        });
        manager.Panels = BuildPanels(canvas, layout);
        manager.Go = UiFactory.Label(canvas, "Go", "", new Vector2(0.5f, 0.3f), new Vector2(1100, 100), Vector2.Zero, 64, new Color(1, 0, 0, 1), FontStyle.Bold);
        engine.CreateObject("CountdownClick").AddComponent(new Effects.CountdownClick { Label = manager.Go });
        manager.failReason = UiFactory.Label(canvas, "failReason", "", new Vector2(0.5f, 0.45f), new Vector2(1000, 70), Vector2.Zero, 44, new Color(1f, 0.3f, 0.2f), FontStyle.Bold);
        manager.failReason.Enabled = false;
        manager.Informationtext = UiFactory.Label(canvas, "Informationtext", "", new Vector2(0.5f, 0.55f), new Vector2(1000, 60), Vector2.Zero, 40, new Color(1f, 0.85f, 0.2f), FontStyle.Bold);
        manager.Informationtext.Enabled = false;
        manager.drifttxt = UiFactory.Label(canvas, "drifttxt", "0", new Vector2(0.5f, 0), new Vector2(400, 50), new Vector2(0, 100), 36, new Color(1f, 0.9f, 0.3f), FontStyle.Bold);
        manager.drifttxt.Object.SetActive(false);
        var timeimage = UiFactory.Box(canvas, "timeimage", new Vector2(0.5f, 0), new Vector2(260, 64), new Vector2(0, 50), PanelColour, 12);
        manager.timetxt = UiFactory.Label(timeimage, "timetxt", "120", new Vector2(0.5f, 0.5f), new Vector2(240, 60), Vector2.Zero, 38, Color.White, FontStyle.Bold);
        manager.timeimage = timeimage;
        timeimage.SetActive(false);

        var positions = engine.CreateObject("PositioningSystem").AddComponent(new PositioningSystem
        {
            trackWaypoints = track.Waypoints.ToArray(),
            lastValidWaypointIndex = track.Waypoints.Count - 1,
        });
        var posBox = UiFactory.Box(manager.Panels[0]!, "PositionBox", new Vector2(0, 0), new Vector2(230, 100), new Vector2(135, 70), PanelColour, 12);
        positions.positionTextUI = UiFactory.Label(posBox, "PositionText", "Pos: 3/3", new Vector2(0.5f, 0.28f), new Vector2(220, 44), Vector2.Zero, 34, Color.White, FontStyle.Bold);
        positions.TotalLapTextUI = UiFactory.Label(posBox, "LapText", "Lap: 1/ 2", new Vector2(0.5f, 0.72f), new Vector2(220, 40), Vector2.Zero, 28, new Color(0.8f, 0.9f, 1f));
        positions.positionTextUI.Object.SetActive(false);
        positions.TotalLapTextUI.Object.SetActive(false);
        return new CareerLevelObjects(track, manager, positions, cues);
    }

    /// <summary>
    /// The level's panels: 0 the race HUD (speed), 1–3 spare groups, 4 the set-up panel shown while the level loads
    /// (and while the car is off the road).
    /// </summary>
    static SceneObject?[] BuildPanels(SceneObject canvas, TrackLayout layout)
    {
        var hud = UiFactory.Group(canvas, "RaceHud", r => r.Stretch());
        var speedBox = UiFactory.Box(hud, "SpeedBox", new Vector2(1, 1), new Vector2(230, 80), new Vector2(-135, -60), PanelColour, 12);
        var speed = UiFactory.Label(speedBox, "Speed", "0 km/h", new Vector2(0.5f, 0.5f), new Vector2(220, 70), Vector2.Zero, 38, Color.White, FontStyle.BoldItalic);
        hud.AddComponent(new SpeedReadout { Label = speed });

        var setup = UiFactory.Panel(canvas, "SetupPanel", new Color(0.03f, 0.05f, 0.04f, 0.92f));
        UiFactory.Label(setup, "TrackName", layout.Definition.Name, new Vector2(0.5f, 0.4f), new Vector2(1000, 90), Vector2.Zero, 72, new Color(0.95f, 0.85f, 0.4f), FontStyle.BoldItalic);
        UiFactory.Label(setup, "Preparing", "Preparing the grid…", new Vector2(0.5f, 0.55f), new Vector2(1000, 50), Vector2.Zero, 32, new Color(0.85f, 0.9f, 0.85f));
        setup.SetActive(false);

        var spare = new SceneObject?[3];
        for (int i = 0; i < spare.Length; i++)
        {
            spare[i] = UiFactory.Group(canvas, "Panel" + (i + 1), r => r.Stretch());
            spare[i]!.SetActive(false);
        }
        return [hud, spare[0], spare[1], spare[2], setup];
    }
}

/// <summary>The announcer's cue clips, carried inside the game's assembly in cue-table order.</summary>
public static class CueClips
{
    public const int Count = 15;

    public static AudioClip[] Load()
    {
        var asm = typeof(CueClips).Assembly;
        var clips = new AudioClip[Count];
        for (int i = 0; i < Count; i++)
        {
            string name = $"cue{i:00}.wav";
            using var stream = asm.GetManifestResourceStream("ApexDrive.Cues." + name) ?? throw new InvalidOperationException($"cue clip {name} is missing");
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            clips[i] = AudioClip.FromWav(name, ms.ToArray());
        }
        return clips;
    }
}
