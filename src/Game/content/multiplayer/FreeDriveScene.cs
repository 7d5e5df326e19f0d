using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.Level;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Content.Multiplayer;

/// <summary>What the free-drive map is made of, for tests.</summary>
public sealed record FreeDriveObjects(Game_Manager Manager, SceneObject FreeGroup, SceneObject MultiGroup, FollowCamera Camera);

/// <summary>
/// The free-drive map: the open snowfield with its road, the free-drive group (the spawn point "PS", the fall
/// volume and the HUD with the speedometer and the map; no line and no checkpoints) and the multiplayer group (the environment choice over a view of the map),
/// the follow camera, the HUD panel set and <see cref="Game_Manager"/>, which shows one group by the game mode.
/// </summary>
public static class FreeDriveScene
{
    public static FreeDriveObjects Build(Engine engine)
    {
        var layout = TrackScene.LayoutOf(FreeDriveMap.Definition);
        var track = TrackScene.Build(engine, layout);
        // Free drive has no race: the layout's line and checkpoints are left out.
        engine.Destroy(track.Line);
        foreach (var cp in track.Checkpoints) engine.Destroy(cp);

        var free = engine.CreateObject("FreeModeobjects");
        foreach (var s in track.SpawnPoints)
            if (s.Tag == TrackTags.Player) s.Transform.SetParent(free.Transform, keepWorld: true);
        track.Fall.Transform.SetParent(free.Transform, keepWorld: true);
        FreeDriveHud.Build(engine, layout.Path).Transform.SetParent(free.Transform, keepWorld: false);
        free.SetActive(false);

        var route = engine.CreateObject("Route").AddComponent<WaypointRoute>();
        route.Points.AddRange(layout.Waypoints);
        if (engine.Templates.Find(CarTemplates.PlayerPrefix + "0") == null) CarTemplates.Register(engine);
        var camera = FollowCamera.Create(engine, null, FollowCameraMode.ThirdPerson);
        var panels = GameState.Canvas_Panels.Build(engine);
        ResetToRoad.AddTo(engine, layout.Waypoints, panels.ControlsScreen);

        var multi = engine.CreateObject("MultiPlayerModeobjects");
        var grid = layout.Spawn(TrackTags.Player);
        var forward = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Axes.Up, grid.Yaw));
        var view = multi.CreateChild("OverviewCamera");
        var eye = grid.Position - forward * 30f + new Vector3(0, 18f, 0);
        view.Transform.SetPose(eye, Transform.LookRotation(grid.Position + forward * 60f - eye, Axes.Up));
        view.AddComponent(new Camera { FieldOfView = 55, Far = 1500, Depth = 2 });
        EnvironmentChoice.Build(multi);
        multi.SetActive(false);

        var manager = engine.CreateObject("Game_Manager").AddComponent(new Game_Manager
        {
            PlayerCars = LevelCars.PlayerCars(engine),
            FreeModeobjects = free,
            MultiPlayerModeobjects = multi,
        });
        engine.Physics.Sync();
        return new FreeDriveObjects(manager, free, multi, camera);
    }
}
