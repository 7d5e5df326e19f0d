using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>The on-screen control modes (the keyboard and gamepad work in every mode).</summary>
public enum ControlMode { SteeringWheel, TouchButtons, Tilt }

/// <summary>The package-wide control mode the driving HUD shows.</summary>
public static class DrivingControlSettings
{
    /// <summary>The selected on-screen control mode.</summary>
    public static ControlMode Mode { get; set; } = ControlMode.TouchButtons;

    /// <summary>Selects a mode by its settings name ("Steering", "Buttons" or "Tilt"); unknown names change nothing.</summary>
    public static bool TrySelect(string name)
    {
        switch (name)
        {
            case "Steering" or "SteeringWheel" or "Wheel": Mode = ControlMode.SteeringWheel; return true;
            case "Buttons" or "TouchButtons": Mode = ControlMode.TouchButtons; return true;
            case "Tilt" or "Accelerometer": Mode = ControlMode.Tilt; return true;
            default: return false;
        }
    }
}

/// <summary>
/// The on-screen driving controls of the HUD, in the selected <see cref="ControlMode"/>, usable with the mouse:
/// touch buttons (left, right, gas, brake, drift), a steering wheel dragged sideways with gas and brake, or tilt, where
/// the mouse's horizontal position (or the gamepad's stick) steers and the gas is on while the pointer is held.
/// Hide its object to hide the controls.
/// </summary>
public sealed class DrivingControls : Component
{
    private const float WheelTravel = 110f;

    private SceneObject? buttonsGroup, wheelGroup, tiltGroup, pedals;
    private UiButton? left, right, gas, brake, drift;
    private UiRect? wheelRect;
    private UiRect? wheelKnob;
    private bool wheelHeld;
    private float wheelGrabX;
    private float tiltSteer;
    private bool tiltLive;
    private Vector2 tiltStart;
    private ControlMode shown = (ControlMode)(-1);

    private DriveInput current;
    private long readFrame = -1;

    /// <summary>
    /// The controls the screen gives in this frame. Read from the buttons as soon as the frame's input is in, so the
    /// car's physics steps, which run before the frame handlers, use this frame's presses as they do the keyboard's.
    /// </summary>
    public DriveInput Current
    {
        get { Read(); return current; }
    }

    /// <summary>The mode on show.</summary>
    public ControlMode Mode => DrivingControlSettings.Mode;

    /// <summary>Builds the controls on a new canvas of their own.</summary>
    public static DrivingControls Create(Engine engine, int sortOrder = 5)
    {
        var canvas = UiFactory.Canvas(engine, "DrivingControls", sortOrder);
        return canvas.AddComponent<DrivingControls>();
    }

    /// <summary>Builds the controls over the whole of <paramref name="parent"/> (a HUD's controls panel): they hide with it.</summary>
    public static DrivingControls AddTo(SceneObject parent)
    {
        var o = parent.CreateChild("DrivingControls");
        o.AddComponent<UiRect>().Stretch();
        return o.AddComponent<DrivingControls>();
    }

    protected override void OnCreated()
    {
        var root = Object;
        // Dark glass with a light rim: the pads read over bright snow and sand as well as over grass and road.
        var pad = new Color(0.05f, 0.07f, 0.1f, 0.42f);
        var padText = new Color(1f, 1f, 1f, 0.92f);

        pedals = UiFactory.Group(root, "Pedals", r => r.Stretch());
        gas = UiFactory.Button(pedals, "Gas", "GAS", new Vector2(1, 1), new Vector2(120, 150), new Vector2(-85, -100), pad, 26, padText);
        brake = UiFactory.Button(pedals, "Brake", "BRAKE", new Vector2(1, 1), new Vector2(120, 110), new Vector2(-220, -80), pad, 22, padText);
        drift = UiFactory.Button(pedals, "Drift", "HANDBRAKE", new Vector2(1, 1), new Vector2(120, 60), new Vector2(-220, -190), pad, 16, padText);
        foreach (var b in new[] { gas, brake, drift }) b.Object.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.7f);

        buttonsGroup = UiFactory.Group(root, "SteerButtons", r => r.Stretch());
        left = UiFactory.Button(buttonsGroup, "Left", "<", new Vector2(0, 1), new Vector2(120, 120), new Vector2(85, -90), pad, 44, padText);
        right = UiFactory.Button(buttonsGroup, "Right", ">", new Vector2(0, 1), new Vector2(120, 120), new Vector2(225, -90), pad, 44, padText);
        left.Object.GetComponent<UiImage>()!.Outline = right.Object.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.7f);

        wheelGroup = UiFactory.Group(root, "SteeringWheel", r => r.Stretch());
        var wheel = UiFactory.Box(wheelGroup, "Wheel", new Vector2(0, 1), new Vector2(220, 220), new Vector2(150, -140), pad, 110);
        wheel.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.7f);
        wheelRect = wheel.GetComponent<UiRect>();
        var knob = UiFactory.Box(wheel, "Knob", new Vector2(0.5f, 0.5f), new Vector2(44, 44), Vector2.Zero, new Color(1f, 0.8f, 0.2f, 0.85f), 22);
        wheelKnob = knob.GetComponent<UiRect>();

        tiltGroup = UiFactory.Group(root, "Tilt", r => r.Stretch());
        UiFactory.Label(tiltGroup, "TiltHint", "TILT: move the mouse left and right, hold to drive", new Vector2(0.5f, 1), new Vector2(560, 30), new Vector2(0, -118), 18, new Color(1, 1, 1, 0.85f));
        ShowMode();
    }

    private void ShowMode()
    {
        shown = DrivingControlSettings.Mode;
        buttonsGroup?.SetActive(shown == ControlMode.TouchButtons);
        wheelGroup?.SetActive(shown == ControlMode.SteeringWheel);
        tiltGroup?.SetActive(shown == ControlMode.Tilt);
        wheelHeld = false;
        tiltSteer = 0f;
        tiltLive = false;
        tiltStart = Engine.Input.PointerPosition;
    }

    protected override void OnFrame()
    {
        if (shown != DrivingControlSettings.Mode) { ShowMode(); readFrame = -1; }
        Read();
    }

    /// <summary>Reads the on-screen controls once a frame, whichever asks first (a car's physics step or the frame handler).</summary>
    private void Read()
    {
        if (readFrame == Engine.Time.FrameCount) return;
        readFrame = Engine.Time.FrameCount;
        if (!IsActiveAndEnabled || left == null) { current = default; return; }
        var input = Engine.Input;
        float steer = 0f;
        switch (shown)
        {
            case ControlMode.TouchButtons:
                if (left!.IsHeld) steer -= 1f;
                if (right!.IsHeld) steer += 1f;
                break;
            case ControlMode.SteeringWheel:
                if (input.PointerPressed && wheelRect != null && Inflate(wheelRect.Screen, 20).Contains(input.PointerPosition))
                {
                    wheelHeld = true;
                    wheelGrabX = input.PointerPosition.X;
                }
                if (!input.PointerDown) wheelHeld = false;
                float scale = wheelRect != null ? Engine.Ui.ScaleOf(wheelRect) : 1f;
                if (wheelHeld) steer = Math.Clamp((input.PointerPosition.X - wheelGrabX) / (WheelTravel * scale), -1f, 1f);
                if (wheelKnob != null) wheelKnob.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(steer * 80f, -MathF.Sqrt(1 - steer * steer * 0.8f) * 20f));
                break;
            case ControlMode.Tilt:
                var size = Engine.Ui.ScreenSize;
                bool overButton = (brake!.IsHeld || drift!.IsHeld) || Engine.Ui.IsPointerOverUi(input.PointerPosition);
                // The mouse steers only once it has moved since tilt was chosen: a pointer resting at the window's
                // corner must not pull the car to one side.
                tiltLive |= Vector2.DistanceSquared(input.PointerPosition, tiltStart) > 4f;
                if (tiltLive && !overButton && size.X > 0)
                    tiltSteer = Math.Clamp((input.PointerPosition.X / size.X * 2f - 1f) * 1.6f, -1f, 1f);
                if (MathF.Abs(tiltSteer) < 0.06f) tiltSteer = 0f;
                steer = tiltSteer;
                break;
        }
        float throttle = gas!.IsHeld ? 1f : 0f;
        if (shown == ControlMode.Tilt && input.PointerDown && !brake!.IsHeld && !drift!.IsHeld) throttle = 1f;
        current = new DriveInput(throttle, brake!.IsHeld ? 1f : 0f, steer, drift!.IsHeld);
    }

    protected override void OnDisabled()
    {
        current = default;
        readFrame = -1;
    }

    private static ScreenRect Inflate(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
