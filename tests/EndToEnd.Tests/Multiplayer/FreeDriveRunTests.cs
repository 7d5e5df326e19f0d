/*
 * Runs the game in process and judges free drive by what a per-frame callback saw, once by way of
 * menu presses and once with the map loaded from the command line. The callback only fills
 * captured locals; the assertions read them after the run has returned. Their starting values (-1,
 * an empty title) fail the checks, so a moment that never came cannot pass unnoticed.
 */
using System.Numerics;
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.EndToEnd.Tests.Menu;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>Free drive from the menu: the chosen car on the open map, and a fall off it.</summary>
public class FreeDriveRunTests
{
    [Fact]
    public void Free_drive_from_the_menu_spawns_one_car_of_the_chosen_kind_at_PS_that_drives_and_a_fall_fails_it()
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        run.Ints["Cno"] = 0;
        int cars = -1, carIndex = -1;
        float fromSpawn = -1, movedAfter = -1;
        bool followed = false;
        string title = "";
        Vector3 start = default;
        run.Play(26, e =>
        {
            if (e.ActiveSceneIndex != 4) return;
            var all = e.FindAll<VehicleController>();
            // The test on cars makes this a one-time snapshot. It is due after second 12 and the
            // throttle starts at 12.5, so start is where the car stood before driving.
            if (cars < 0 && e.Time.Time > 12)
            {
                cars = all.Count;
                carIndex = all[0].CarIndex;
                start = all[0].Transform.Position;
                fromSpawn = Vector3.Distance(start, e.FindWithTag("PS")!.Transform.Position);
                followed = e.FindFirst<FollowCamera>()!.Target == all[0].Object;
            }
            // The 5 s of throttle end at 17.5. The distance is taken before the teleport, which
            // would otherwise count as driving.
            if (movedAfter < 0 && e.Time.Time > 18)
            {
                movedAfter = Vector3.Distance(start, all[0].Transform.Position);
                all[0].GetComponent<Body>()!.Teleport(e.FindWithTag("Fall")!.Transform.Position, all[0].Transform.Rotation);
            }
            // Overwritten frame by frame, so the last text shown is what gets checked; the fall at
            // 18 leaves about 8 s for it.
            if (Canvas_Panels.instance?.GameStateTxt is { } t) title = t.Text;
        }, null, "at 4.5 press PlayButton", "at 5 press NextButton", "at 5.5 press FreeDriveButton", "at 12.5 hold Up 5");
        Assert.Equal(1, cars);
        Assert.Equal(0, carIndex);
        Assert.InRange(fromSpawn, 0, 1.5f);
        Assert.True(followed);
        Assert.True(movedAfter > 20, $"the car moved {movedAfter} m under throttle");
        Assert.Equal(GlobalGameManager.FailedTitle, title);
    }

    [Fact]
    public void The_map_loaded_from_the_command_line_is_free_drive_with_a_car_to_drive()
    {
        using var game = new HeadlessGame();
        float moved = -1;
        Vector3? start = null;
        var script = game.Script("at 2 hold Up 4");
        var result = game.Run(["--scene", "4", "--script", script, "--game-seconds", "7"], e => e.FrameEnded += () =>
        {
            // Frames without exactly one car are skipped. The first match fixes start, and moved
            // ends as the distance on the last such frame.
            if (e.FindAll<VehicleController>() is not [var car]) return;
            start ??= car.Transform.Position;
            moved = Vector3.Distance(start.Value, car.Transform.Position);
        });
        Assert.Equal(0, result.ExitCode);
        Assert.True(moved > 20, $"the car moved {moved} m under throttle");
    }
}
