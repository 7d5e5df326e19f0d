/*
 * Drives whole scenes in a headless engine to check free driving and the multiplayer menu entry
 * that shares scene 4 with it. The game type given to MultiplayerGame decides what scene 4
 * becomes: a drive with one car, or a choice of environment without cars. Each test builds its own
 * game, loads a scene, steps frames and then reads engine objects and the static managers.
 * Settings such as the chosen car go in before the load, and timed behaviour is checked by
 * stepping game time rather than by waiting.
 */
using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.Multiplayer;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that because
/// GlobalGameManager.Instance, Canvas_Panels.instance and Multi_Manager.instance are static: two
/// games running at once would read each other's managers.
/// </summary>
[Collection(GameState.SingletonTests.Name)]
public class FreeDriveTests
{
    [Fact]
    public void Free_drive_spawns_one_car_of_the_chosen_kind_at_PS_with_control_and_camera_and_a_fall_fails_it()
    {
        using var game = new MultiplayerGame(GameType.Free);
        // Stored before the load so that the spawn can read it; the same 3 must come back as the
        // car's CarIndex below.
        game.Prefs.SetInt("Cno", 3);
        game.Load(4);
        game.Frames(2);

        var cars = game.Engine.FindAll<VehicleController>();
        var car = Assert.Single(cars);
        Assert.Equal(3, car.CarIndex);
        var ps = game.Engine.FindWithTag("PS")!;
        // The tolerance leaves the car room to settle from the marker onto its wheels during the
        // three frames run so far.
        Assert.True(Vector3.Distance(ps.Transform.Position, car.Transform.Position) < 1.5f);
        Assert.True(car.InputAllowed && car.ControlEnabled);
        Assert.Same(car.Object, game.Engine.FindFirst<FollowCamera>()!.Target);
        Assert.Same(car, VehicleSceneManager.For(game.Engine).PlayerVehicle);
        // Checkpoints, the finish line and the multiplayer object group belong to racing. The
        // group still exists in the scene, so it is looked up with hidden objects included and
        // must be inactive.
        Assert.Empty(game.Engine.FindAllWithTag("CP"));
        Assert.Null(game.Engine.FindWithTag("LC"));
        Assert.False(game.Engine.FindObject("MultiPlayerModeobjects", includeHidden: true)!.ActiveSelf);

        var fall = game.Engine.FindWithTag("Fall")!;
        // Moves the body straight into the fall volume instead of driving there; the 3 s that
        // follow leave time for the trigger and the failure screen.
        car.GetComponent<Body>()!.Teleport(fall.Transform.Position, car.Transform.Rotation);
        game.Run(3);
        Assert.Equal(GlobalGameManager.FailedTitle, Canvas_Panels.instance!.GameStateTxt!.Text);
        Assert.True(Canvas_Panels.instance.GameStateScreen!.ActiveSelf);
    }

    [Fact]
    public void In_free_drive_a_car_driven_off_the_road_is_put_back_on_the_route_at_rest_by_the_reset()
    {
        using var game = new MultiplayerGame(GameType.Free);
        game.Load(4);
        game.Frames(2);
        var car = Assert.Single(game.Engine.FindAll<VehicleController>());
        var reset = game.Engine.FindFirst<ResetToRoad>()!;
        Assert.Same(Canvas_Panels.instance!.ControlsScreen!.Transform, game.Engine.FindObject(ResetButton.Name)!.Transform.Parent);

        // Forty metres to the side of the road, then the reset.
        var side = Vector3.Cross(Axes.Up, car.Transform.Forward);
        // The cross product of up and forward is level and at right angles to the car, so 40 times
        // it is a sideways move. The extra unit of height keeps the car from starting inside the
        // ground.
        car.GetComponent<Body>()!.Teleport(car.Transform.Position + side * 40f + Axes.Up, car.Transform.Rotation);
        game.Frames(2);
        reset.Request();
        game.Run(1.5);

        var route = reset.Route;
        float nearest = float.MaxValue;
        // Height is dropped from both points, so the distance is measured on the ground plane and
        // the car's ride height does not count.
        foreach (var p in route) nearest = MathF.Min(nearest, Vector3.Distance(p with { Y = 0 }, car.Transform.Position with { Y = 0 }));
        Assert.Equal(1, reset.Resets);
        Assert.True(nearest < 4f, $"set down {nearest:0.0} m from the route");
        Assert.True(car.CurrentSpeedKmh < 3f, $"rolling at {car.CurrentSpeedKmh:0.0} km/h");
        // Leaving the road and being reset must not count as a fall, which would have shown this
        // screen.
        Assert.False(Canvas_Panels.instance.GameStateScreen!.ActiveSelf);
    }

    [Fact]
    public void The_race_map_carries_the_reset_button_in_its_driving_hud()
    {
        using var game = new MultiplayerGame(GameType.MultiPlayer);
        game.Load(2);
        game.Frames(2);
        Assert.NotNull(game.Engine.FindFirst<ResetToRoad>());
        var button = game.Engine.FindObject(ResetButton.Name, includeHidden: true)!;
        // The button must hang under panel 0, the driving HUD, so that it is shown and hidden
        // together with it.
        Assert.Same(game.Manager.GuiPanels[0]!.Transform, button.Transform.Parent);
    }

    [Fact]
    public void The_multiplayer_entry_shows_the_environment_choice_spawns_nothing_and_loads_the_chosen_map_through_the_room_service()
    {
        using var game = new MultiplayerGame(GameType.MultiPlayer);
        game.Load(4);
        game.Frames(2);
        Assert.Empty(game.Engine.FindAll<VehicleController>());
        Assert.Null(game.Engine.FindWithTag("PS"));
        var choice = game.Engine.FindFirst<Game.Multiplayer.Multiplayer>()!;

        game.Press("DesertRoomButton");
        Assert.Equal(LevelType.Desert, GlobalGameManager.Instance!.LevelType);
        Assert.True(choice.LoadingScreen!.ActiveSelf);
        double pressed = game.Engine.Time.Time;
        // Stops as soon as scene 3 is active; the 6 s are only a ceiling for a load that never
        // comes.
        game.Run(6, () => game.Engine.ActiveSceneIndex == 3);
        Assert.Equal(3, game.Engine.ActiveSceneIndex);
        // The load is due 5.1 s after the press. Time moves in steps of 1/60 s, so up to two
        // frames late is accepted, about 5.133 s, and the 1e-6 absorbs rounding at the lower end.
        Assert.InRange(game.Engine.Time.Time - pressed, 5.1 - 1e-6, 5.1 + 2.0 / 60);
        Assert.Contains("load 3", game.Rooms.Calls);
        Assert.NotNull(Multi_Manager.instance);
    }

    [Fact]
    public void Scene_4_loaded_through_the_room_service_is_the_snow_race_map()
    {
        using var game = new MultiplayerGame(GameType.MultiPlayer);
        game.Load(4);
        game.Frames(1);
        game.Engine.FindFirst<Game.Multiplayer.Multiplayer>()!.SelectLevel(4);
        // Scene 4 is already active while the choice is shown, so the scene index cannot tell when
        // the race map has arrived. The race manager's appearance can.
        game.Run(6, () => Multi_Manager.instance != null);
        Assert.Equal(LevelType.Snow, GlobalGameManager.Instance!.LevelType);
        Assert.NotNull(Multi_Manager.instance);
        Assert.NotNull(game.Engine.FindWithTag("E1P"));
        // Home and back: the menu's multiplayer entry is the environment choice again.
        game.Load(4);
        game.Frames(1);
        Assert.Null(Multi_Manager.instance);
        Assert.NotNull(game.Engine.FindFirst<Game.Multiplayer.Multiplayer>());
    }

    [Fact]
    public void Without_the_internet_the_environment_choice_says_so_and_goes_back_to_the_menu_3_s_later()
    {
        using var game = new MultiplayerGame(GameType.MultiPlayer);
        game.Load(4);
        game.Frames(1);
        game.Internet.ForceInternet = false;
        game.Frames(1);
        var choice = game.Engine.FindFirst<Game.Multiplayer.Multiplayer>()!;
        Assert.True(choice.ConnecttoInternet!.ActiveSelf);
        // 2.9 s must still be in scene 4 and 0.2 s more must be in the menu, which brackets the 3
        // s delay.
        game.Run(2.9);
        Assert.Equal(4, game.Engine.ActiveSceneIndex);
        game.Run(0.2);
        Assert.Equal(0, game.Engine.ActiveSceneIndex);
    }
}
