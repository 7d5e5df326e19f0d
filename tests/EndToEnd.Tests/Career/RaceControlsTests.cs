using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.EndToEnd.Tests.Career;

/// <summary>The forest race driven with the mouse alone, through the on-screen controls of each mode.</summary>
public class RaceControlsTests
{
    [Theory]
    [InlineData(ControlMode.SteeringWheel, true)]
    [InlineData(ControlMode.TouchButtons, true)]
    [InlineData(ControlMode.Tilt, true)]
    [InlineData(ControlMode.TouchButtons, false)]
    public void A_press_on_the_on_screen_gas_pedal_drives_the_car_in_every_mode(ControlMode mode, bool press)
    {
        var before = DrivingControlSettings.Mode;
        try
        {
            using var game = new HeadlessGame();
            var race = new RaceLevel();
            ControlMode? shown = null;
            bool gasShown = false;
            float speed = -1;
            System.Numerics.Vector2? hold = null;
            race.At(18.5, r => // half a second after "GO!"
            {
                var controls = Canvas_Panels.instance!.Controls!;
                shown = controls.Mode;
                var gas = controls.Object.FindChild("Gas")!;
                gasShown = gas.ActiveInHierarchy;
                if (press) hold = gas.GetComponent<UiRect>()!.Screen.Center;
            });
            race.At(21.5, r => speed = r.Manager!.PlayerCar!.Object.GetComponent<VehicleController>()!.CurrentSpeedKmh);
            var run = game.Run(["--scene", RaceLevel.Scene, "--game-seconds", "22"], e =>
            {
                race.Attach(e);
                // Chosen after the game has brought back the stored mode (none on a new store), as the settings panel does.
                DrivingControlSettings.Mode = mode;
                // The mouse button held down on the pedal, frame after frame, as a player holds it.
                e.FrameStarting += () => { if (hold is { } at) e.Input.SetPointer(at, true); };
            });
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(mode, shown);
            Assert.True(gasShown);
            if (press) Assert.True(speed > 25, $"{speed:0.0} km/h after 3 s on the pedal");
            else Assert.True(speed < 2, $"{speed:0.0} km/h with no pedal pressed");
        }
        finally { DrivingControlSettings.Mode = before; }
    }
}
