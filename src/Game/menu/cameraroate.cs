using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Visuals;

#pragma warning disable CS8981 // the component keeps its lower-case name

namespace ApexDrive.Game.Menu;

/// <summary>
/// Turns the menu's view of the car on show: one finger dragging sideways orbits this object about the car, nobody
/// touching lets it drift slowly by itself, and the main camera's field of view eases back to <see cref="FofView"/>.
/// The step is applied once per frame, so the turning speed in degrees per second grows with the frame rate.
/// </summary>
public sealed class cameraroate : Component
{
    /// <summary>Turning gain shared by every instance.</summary>
    public static float cameraRotateSpeed = 8f;

    /// <summary>The car the view turns about; only its position is used.</summary>
    public Transform? vehicleRoot;

    /// <summary>Field of view the main camera eases back to.</summary>
    public float FofView = 60f;

    float x;
    readonly List<Camera> _cameras = new();

    /// <summary>Turning step in degrees applied this frame.</summary>
    public float Step => x;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var input = Engine.Input;
        var camera = MainCamera();
        if (input.TouchCount == 1)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase != TouchPhase.Moved)
            {
                Turn();
                return;
            }
            float target = Math.Clamp(touch.Delta.X, -2f, 2f) * cameraRotateSpeed;
            x += (target - x) * Clamp01(3f * dt);
            // Raised to FofView, then capped at 60 (in that order, so a FofView above 60 cannot invert the range).
            if (camera != null) camera.FieldOfView = MathF.Min(MathF.Max(camera.FieldOfView, FofView), 60f);
        }
        else
        {
            float target = cameraRotateSpeed * 0.02f;
            x += (target - x) * Clamp01(3f * dt);
        }
        if (camera != null) camera.FieldOfView += (FofView - camera.FieldOfView) * Clamp01(dt);
        Turn();
    }

    void Turn()
    {
        if (vehicleRoot == null) return;
        var pivot = vehicleRoot.Position;
        var turn = Quaternion.CreateFromAxisAngle(Axes.Up, x * MathF.PI / 180f);
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
    }

    /// <summary>The live camera with the highest depth.</summary>
    Camera? MainCamera()
    {
        _cameras.Clear();
        Engine.FindAll(_cameras);
        Camera? best = null;
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
