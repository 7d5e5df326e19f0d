using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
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
    /// <summary>
    /// Builds the career level of an environment and mission kind: the level manager is handed the kind's mission
    /// object and the environment, so a level started by its build index plays its own kind whatever the game-state
    /// object last held.
    /// </summary>
    public static CareerLevelObjects Build(Engine engine, TrackLayout layout, LevelType environment, RaceType kind)
    {
        var level = Build(engine, layout, Mission.Create(kind), environment);
        if (kind == RaceType.Police) ChaseHelicopter.Build(engine, layout);
        if (kind == RaceType.Race) TracksideCameras.Build(engine, layout);
        return level;
    }

    /// <summary>Builds a race on a track in the forest (the race map's level).</summary>
    public static CareerLevelObjects Build(Engine engine, TrackLayout layout) => Build(engine, layout, new RaceMission(), LevelType.Forest);

    public static CareerLevelObjects Build(Engine engine, TrackLayout layout, Mission mission, LevelType environment)
    {
        var track = TrackScene.Build(engine, layout);
        for (int i = 0; i < track.BrakeZones.Count; i++)
            track.BrakeZones[i].AddComponent(new AI_BrakeZone { Speed = layout.BrakeZones[i].SpeedKmh });

        var route = engine.CreateObject("TrackRoute").AddComponent<WaypointRoute>();
        route.Points.AddRange(layout.Waypoints);

        // Follow camera with its camera on a child; the cinematic camera stands in for it during the briefing.
        var grid = layout.Spawn(TrackTags.Player);
        var followObject = engine.CreateObject("FollowCamera", grid.Position + new Vector3(0, 4, -10));
        var follow = followObject.AddComponent<FollowCamera>();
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

        var panels = GameState.Canvas_Panels.Build(engine);
        var reset = ResetToRoad.AddTo(engine, layout.Waypoints, panels.ControlsScreen);
        LevelCars.EnsureRegistered(engine);
        var canvas = UiFactory.Canvas(engine, "LevelCanvas", sortOrder: 5);
        var manager = engine.CreateObject("Level_Manager").AddComponent(new Level_Manager
        {
            All_Player_Cars = LevelCars.PlayerCars(engine),
            All_Enemy_Cars = LevelCars.Opponents(engine),
            Policecar = LevelCars.Police(engine),
            Blastparts = Blastparts.Create(),
            CinematicCamera = cinematicObject,
            Audio = cues,
            Mission = mission,
            Environment = environment,
        });
        // The wreck's bang is made with a level where cars are wrecked, not at the first wreck mid-race.
        // So are the wreck effects, one set for each opponent.
        if (mission.RamWrecks)
        {
            _ = Effects.SoundBank.Explosion;
            manager.Wrecks = WreckEffects.Build(engine, manager.All_Enemy_Cars.Length);
        }
        reset.KeepsSpeed = mission.KeepsSpeedThroughReset;
        reset.Started += mission.ResetStarted;
        reset.SetDown += mission.ResetSetDown;
        var positions = engine.CreateObject("PositioningSystem").AddComponent(new PositioningSystem
        {
            trackWaypoints = track.Waypoints.ToArray(),
            lastValidWaypointIndex = track.Waypoints.Count - 1,
        });
        RaceHud.Build(canvas, manager, positions, layout.Definition.Name);
        Minimap.Build(canvas.FindChild("RaceHud")!, layout.Path, manager.Go, manager.failReason, manager.Informationtext);
        engine.CreateObject("CountdownClick").AddComponent(new Effects.CountdownClick { Label = manager.Go });
        return new CareerLevelObjects(track, manager, positions, cues);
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
