using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The player's kind of car: drives the car's body from the player's controls (keyboard, gamepad and the on-screen
/// driving controls) or from an external controller (a computer driver, the network).
/// A car whose input is not allowed, or whose control is off, holds still with the brakes on.
/// </summary>
public sealed partial class VehicleController : DrivenCar
{
    /// <summary>Index of the car's stats in the vehicle catalogue (garage index for player cars).</summary>
    public int CarIndex;

    /// <summary>Allows the car to take input (cars arrive with input not allowed and hold still).</summary>
    public bool InputAllowed { get; set; }

    /// <summary>The set-control switch: off holds the car still like input not allowed.</summary>
    public bool ControlEnabled { get; set; } = true;

    /// <summary>True while an external controller (a computer driver, the network) supplies the inputs.</summary>
    public bool DrivenExternally { get; set; }

    /// <summary>Reads the player's controls when no external controller drives it (off for cars of other players).</summary>
    public bool TakesPlayerInput = true;

    /// <summary>The set-control operation.</summary>
    public void SetControl(bool enabled) => ControlEnabled = enabled;

    /// <summary>Controls supplied by the player this step (keyboard, gamepad, on-screen controls).</summary>
    public DriveInput PlayerInput { get; private set; }

    protected override CarDesign DefaultSpec() => CarCatalogue.GarageCar(CarIndex).Design;

    protected override bool MayMove => InputAllowed && ControlEnabled;

    protected override DriveInput OwnInput(float dt)
    {
        if (!TakesPlayerInput || DrivenExternally) return DriveInput.None;
        var manager = Engine.FindFirst<VehicleSceneManager>();
        if (manager?.PlayerVehicle is { } p && p != this && p.IsAlive) return DriveInput.None;
        PlayerInput = PlayerControls.Read(Engine.Input, Engine.FindFirst<DrivingControls>());
        return PlayerInput;
    }
}

/// <summary>Combines the keyboard, the gamepad and the on-screen controls into one set of controls.</summary>
public static class PlayerControls
{
    /// <summary>The player's controls right now.</summary>
    public static DriveInput Read(InputState input, DrivingControls? screen)
    {
        float throttle = 0, brake = 0, steer = 0;
        bool handbrake = false;
        // Keys and gamepad buttons as the player has bound them (settings page); the stick and triggers are fixed.
        if (input.IsDown(InputAction.Throttle)) throttle = 1;
        if (input.IsDown(InputAction.Brake)) brake = 1;
        if (input.IsDown(InputAction.SteerLeft)) steer -= 1;
        if (input.IsDown(InputAction.SteerRight)) steer += 1;
        if (input.IsDown(InputAction.Handbrake)) handbrake = true;

        if (input.GamepadConnected)
        {
            float stick = input.Axis(GamepadAxis.LeftX);
            if (MathF.Abs(stick) > 0.12f) steer += stick;
            throttle = MathF.Max(throttle, input.Axis(GamepadAxis.RightTrigger));
            brake = MathF.Max(brake, input.Axis(GamepadAxis.LeftTrigger));
        }

        if (screen != null && screen.IsActiveAndEnabled)
        {
            var s = screen.Current;
            throttle = MathF.Max(throttle, s.Throttle);
            brake = MathF.Max(brake, s.Brake);
            if (MathF.Abs(s.Steer) > MathF.Abs(steer)) steer = s.Steer;
            handbrake |= s.Handbrake;
        }
        return new DriveInput(throttle, brake, Math.Clamp(steer, -1f, 1f), handbrake).Clamped();
    }
}
