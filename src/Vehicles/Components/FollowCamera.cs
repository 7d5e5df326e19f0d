using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Vehicles.Components;

/// <summary>How the follow camera frames its target.</summary>
public enum FollowCameraMode { ThirdPerson, Chase, Hood, Orbit }

/// <summary>
/// The camera that follows the player's car, smooth and never inside a wall or the car. Its camera component sits on
/// a child object; switching that component off hands the view to another camera (the briefing's cinematic camera).
/// </summary>
public sealed partial class FollowCamera : Component
{
    /// <summary>What the camera follows (the car's root object).</summary>
    public SceneObject? Target;

    public FollowCameraMode Mode = FollowCameraMode.Chase;

    /// <summary>The camera component under this object.</summary>
    public Camera? CameraComponent => Object.GetComponentInChildren<Camera>(includeHidden: true);

    /// <summary>Switches the camera component under the follow camera on or off.</summary>
    public bool CameraOn
    {
        get => CameraComponent?.Enabled ?? false;
        set { if (CameraComponent is { } c) c.Enabled = value; }
    }

    public void SetTarget(SceneObject? target) => Target = target;
}
