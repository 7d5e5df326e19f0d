/*
 * Works the on-screen driving controls through a simulated pointer and checks the steering, pedals
 * and handbrake that reach the car. The tests create the controls and a player car in a CarScene,
 * step it, lay out the UI, then press at a widget's centre and step again. The control mode is
 * static state shared between tests, so those that change it put the old value back in a finally
 * block.
 */
using System.Numerics;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Vehicles.Tests.Components;

/// <summary>The on-screen controls worked with the mouse, in each mode, and what the car takes from them.</summary>
[Collection("Control mode")]
public class DrivingControlsTests
{
    /// <summary>
    /// Reads the widget's laid-out screen rectangle, so Ui.Layout has to run before this is called.
    /// </summary>
    private static Vector2 CentreOf(DrivingControls c, string name) =>
        c.Object.FindChild(name)!.GetComponent<UiRect>()!.Screen.Center;

    /// <summary>
    /// For the wheel, dragOrX is a sideways drag from its centre: 200 gives full right and -55
    /// about half left. For tilt it is the pointer's own X, where 640 is straight ahead and 1280
    /// full right. Buttons ignore movement, so theirs is 0.
    /// </summary>
    [Theory]
    [InlineData(ControlMode.TouchButtons, "Right", 0f, 1f)]
    [InlineData(ControlMode.TouchButtons, "Left", 0f, -1f)]
    [InlineData(ControlMode.SteeringWheel, "Wheel", 200f, 1f)]
    [InlineData(ControlMode.SteeringWheel, "Wheel", -55f, -0.5f)]
    [InlineData(ControlMode.Tilt, "", 1280f, 1f)]
    [InlineData(ControlMode.Tilt, "", 640f, 0f)]
    public void The_mouse_steers_in_every_mode(ControlMode mode, string widget, float dragOrX, float expected)
    {
        var before = DrivingControlSettings.Mode;
        try
        {
            DrivingControlSettings.Mode = mode;
            using var scene = new CarScene();
            var controls = DrivingControls.Create(scene.Engine);
            var car = scene.Player(0);
            var input = scene.Engine.Input;
            // Starts with the pointer released and away from the widgets, so the later press is a
            // new one.
            input.SetPointer(new Vector2(640, 300), false);
            scene.Run(0.1);
            scene.Engine.Ui.Layout();
            if (mode == ControlMode.Tilt)
            {
                input.SetPointer(new Vector2(dragOrX, 300), true);
            }
            else
            {
                var at = CentreOf(controls, widget);
                input.SetPointer(at, true);
                // The wheel must see the press at its centre for one frame before the pointer
                // moves; otherwise there would be no grab point to measure the drag from.
                scene.Engine.Step(CarScene.Frame);
                input.SetPointer(at + new Vector2(dragOrX, 0), true);
            }
            scene.Run(0.2);
            // The value is checked twice, at the controls and again in the car's PlayerInput, so a
            // break in the hand-over between them shows up.
            Assert.Equal(expected, controls.Current.Steer, 0.1f);
            Assert.Equal(expected, car.PlayerInput.Steer, 0.1f);
        }
        finally { DrivingControlSettings.Mode = before; }
    }

    [Fact]
    public void Holding_the_gas_button_drives_the_car()
    {
        using var scene = new CarScene();
        var controls = DrivingControls.Create(scene.Engine);
        var car = scene.Player(0);
        scene.Run(0.1);
        scene.Engine.Ui.Layout();
        scene.Engine.Input.SetPointer(CentreOf(controls, "Gas"), true);
        scene.Run(2);
        Assert.True(car.CurrentSpeedKmh > 20f, $"{car.CurrentSpeedKmh:0} km/h");
    }

    /// <summary>A press acts in the physics step of the frame it lands in, on the screen as on the keyboard, and so does letting go.</summary>
    [Theory]
    [InlineData("Gas")]
    [InlineData("Brake")]
    [InlineData("Drift")]
    [InlineData("Right")]
    [InlineData("Up")]
    public void A_press_and_its_release_act_in_the_physics_step_of_the_same_frame(string control)
    {
        using var scene = new CarScene();
        var controls = DrivingControls.Create(scene.Engine);
        var car = scene.Player(0);
        var input = scene.Engine.Input;
        input.SetPointer(new Vector2(640, 300), false);
        scene.Run(0.5);
        scene.Engine.Ui.Layout();
        // "Up" is a keyboard key with no widget, so no centre is looked up; it holds the keyboard
        // to the same timing as the screen.
        bool key = control == "Up";
        var at = key ? Vector2.Zero : CentreOf(controls, control);

        if (key) input.SetKey(Platform.Input.Key.Up, true); else input.SetPointer(at, true);
        // Exactly one step follows the press, and one the release. A control that took effect a
        // frame late would fail.
        scene.Engine.Step(CarScene.Frame);
        Assert.True(Acts(car.PlayerInput, control), $"{control} pressed: {car.PlayerInput}");

        if (key) input.SetKey(Platform.Input.Key.Up, false); else input.SetPointer(at, false);
        scene.Engine.Step(CarScene.Frame);
        Assert.False(Acts(car.PlayerInput, control), $"{control} let go: {car.PlayerInput}");
    }

    /// <summary>
    /// Pedals and steering count as acting above half travel, the handbrake as a plain flag.
    /// "Right" falls to the default arm, which needs positive steering.
    /// </summary>
    private static bool Acts(ApexDrive.Vehicles.Dynamics.DriveInput d, string control) => control switch
    {
        "Gas" or "Up" => d.Throttle > 0.5f,
        "Brake" => d.Brake > 0.5f,
        "Drift" => d.Handbrake,
        _ => d.Steer > 0.5f,
    };

    [Theory]
    [InlineData("Steering", ControlMode.SteeringWheel)]
    [InlineData("Buttons", ControlMode.TouchButtons)]
    [InlineData("Tilt", ControlMode.Tilt)]
    public void Control_modes_are_selected_by_their_settings_names(string name, ControlMode mode)
    {
        var before = DrivingControlSettings.Mode;
        try
        {
            Assert.True(DrivingControlSettings.TrySelect(name));
            Assert.Equal(mode, DrivingControlSettings.Mode);
            // An unknown name must return false and leave the selected mode as it was.
            Assert.False(DrivingControlSettings.TrySelect("Joystick"));
            Assert.Equal(mode, DrivingControlSettings.Mode);
        }
        finally { DrivingControlSettings.Mode = before; }
    }
}
