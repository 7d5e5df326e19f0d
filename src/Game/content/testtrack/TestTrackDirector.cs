/*
 * Reads the keyboard each frame to change the car, preset, camera, controls or driver, then brings
 * the HUD in line with the result. TestTrackScene fills in the public fields first and then calls
 * SpawnPlayer for the first car; later swaps go from OnFrame through the same method. The last
 * displayed values are remembered, so HUD strings are built only after a change.
 */
using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Cars;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Game.Content.Proving;

/// <summary>Runs the proving loop: swaps the player's car on the number keys, the preset, camera and control keys, the HUD.</summary>
public sealed class TestTrackDirector : Component
{
    /// <summary>
    /// No real gear equals int.MinValue, so the first frame with a car writes the speed line; a
    /// null shownInfo does the same for the info line.
    /// </summary>
    int shownKmh = -1, shownGear = int.MinValue;
    (int, int, FollowCameraMode?, ControlMode, bool, bool)? shownInfo;

    public WaypointRoute? Route;
    public FollowCamera? Camera;
    public DrivingControls? Controls;
    public UiText? Speed, Info, Help;
    /// <summary>The computer driver drives the player's car.</summary>
    public bool Autodrive;

    /// <summary>
    /// The position in this array is the garage index: Digit1 asks for car 0, Digit9 for car 8.
    /// </summary>
    private static readonly Key[] CarKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    /// <summary>The player's car.</summary>
    public VehicleController? Player { get; private set; }

    /// <summary>Replaces the player's car with garage car <paramref name="index"/>, where the old one was (or on the grid).</summary>
    public void SpawnPlayer(int index)
    {
        index = Math.Clamp(index, 0, CarCatalogue.GarageCount - 1);
        var spawn = TestTrackScene.Track.Spawn(TrackTags.Player);
        var position = spawn.Position + Axes.Up * 0.6f;
        var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, spawn.Yaw);
        if (Player != null && Player.IsAlive)
        {
            // The old pose has to be read before the object is destroyed. Only the heading is
            // kept, so an overturned car is replaced by one on its wheels, 0.3 m higher.
            position = Player.Transform.Position + Axes.Up * 0.3f;
            rotation = Upright(Player.Transform.Forward);
            Engine.Destroy(Player.Object);
        }
        var car = Engine.Spawn(CarTemplates.Player(Engine, index)!, position, rotation);
        Player = car.GetComponent<VehicleController>()!;
        Player.InputAllowed = true;
        VehicleSceneManager.For(Engine).RegisterPlayerVehicle(Player);
        Camera?.SetTarget(car);
        if (Autodrive) ComputerDriver.Attach(car, Route?.Points);
    }

    /// <summary>
    /// Drops pitch and roll by using only x and z: forward (1, 0, 0) gives Atan2(1, 0), a yaw of 90
    /// degrees, and (0, 0, 1) gives 0.
    /// </summary>
    private static Quaternion Upright(Vector3 forward) =>
        Quaternion.CreateFromAxisAngle(Axes.Up, MathF.Atan2(forward.X, forward.Z));

    protected override void OnFrame()
    {
        var input = Engine.Input;
        for (int i = 0; i < CarKeys.Length; i++)
            if (input.WasPressed(CarKeys[i])) SpawnPlayer(i);
        var manager = VehicleSceneManager.For(Engine);
        if (input.WasPressed(Key.F))
            manager.SelectBehaviourPreset(manager.BehaviourPreset == BehaviourPreset.Drift ? BehaviourPreset.Standard : BehaviourPreset.Drift);
        // Cycles by number, so mode 3 becomes (3 + 1) % 4 = 0; a new mode needs a larger divisor
        // to be reachable.
        if (input.WasPressed(Key.C) && Camera != null)
            Camera.Mode = (FollowCameraMode)(((int)Camera.Mode + 1) % 4);
        if (input.WasPressed(Key.T))
            DrivingControlSettings.Mode = (ControlMode)(((int)DrivingControlSettings.Mode + 1) % 3);
        if (input.WasPressed(Key.G) && Player != null)
        {
            // The component's presence is the on/off state. Autodrive is left unchanged, and it
            // alone decides whether the next car gets a driver.
            if (Player.GetComponent<ComputerDriver>() != null) ComputerDriver.RemoveFrom(Player.Object);
            else ComputerDriver.Attach(Player.Object, Route?.Points);
        }

        // Checked after the keys, so a number key can still spawn a car when there is none.
        if (Player == null) return;
        var car = CarCatalogue.GarageCar(Player.CarIndex);
        if (Speed != null)
        {
            int kmh = (int)MathF.Round(Player.CurrentSpeedKmh);
            if (kmh != shownKmh || Player.Gear != shownGear)
            {
                shownKmh = kmh;
                shownGear = Player.Gear;
                Speed.Text = $"{kmh} km/h   {(Player.Gear < 0 ? "R" : Player.Gear.ToString())}";
            }
            // Set outside the text check, because a drift can start or end while speed and gear
            // stay the same.
            Speed.Color = Player.IsDrifting ? new Platform.Visuals.Color(1f, 0.55f, 0.1f) : Platform.Visuals.Color.White;
        }
        if (Info != null)
        {
            // The line is made again only when something on it changes, so a steady frame builds no text.
            var shown = (car.Index, manager.BehaviourPreset, Camera?.Mode, DrivingControlSettings.Mode, Player.DrivenExternally, Player.IsDrifting);
            if (shown != shownInfo)
            {
                shownInfo = shown;
                string preset = BehaviourPreset.ByIndex(manager.BehaviourPreset).Name;
                string driver = Player.DrivenExternally ? "computer" : "you";
                Info.Text = $"{car.Index + 1} {car.Name}   preset {preset}   camera {Camera?.Mode}   controls {DrivingControlSettings.Mode}   driver {driver}{(Player.IsDrifting ? "   DRIFT" : "")}";
            }
        }
    }
}
