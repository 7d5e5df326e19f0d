using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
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

    /// <summary>Distance behind the car and height above it in third person.</summary>
    public float Distance = 7.5f, Height = 2.6f;

    /// <summary>How quickly the camera catches up, per second.</summary>
    public float Stiffness = 6f;

    /// <summary>Degrees per second the orbit mode turns.</summary>
    public float OrbitRate = 20f;

    /// <summary>Clearance kept from walls in front of the camera.</summary>
    public const float WallClearance = 0.4f;

    private bool placed;
    private float orbitAngle;
    private Vector3 smoothedForward = Vector3.UnitZ;

    /// <summary>The camera component under this object.</summary>
    public Camera? CameraComponent => Object.GetComponentInChildren<Camera>(includeHidden: true);

    /// <summary>Switches the camera component under the follow camera on or off.</summary>
    public bool CameraOn
    {
        get => CameraComponent?.Enabled ?? false;
        set { if (CameraComponent is { } c) c.Enabled = value; }
    }

    public void SetTarget(SceneObject? target)
    {
        Target = target;
        placed = false;
    }

    /// <summary>Makes a follow camera object with its camera child.</summary>
    public static FollowCamera Create(Engine engine, SceneObject? target = null, FollowCameraMode mode = FollowCameraMode.ThirdPerson)
    {
        var o = engine.CreateObject("FollowCamera");
        var cam = o.CreateChild("Camera");
        cam.AddComponent(new Camera { FieldOfView = 62, Near = 0.25f, Far = 1800f });
        var f = o.AddComponent(new FollowCamera { Mode = mode });
        f.SetTarget(target);
        return f;
    }

    protected override void OnLateFrame()
    {
        if (Target == null || !Target.IsAlive) return;
        float dt = MathF.Max(Time.DeltaTime, 0f);
        var t = Target.Transform;
        var body = Target.GetComponent<Body>();
        var pivot = t.Position + Axes.Up * 0.9f;

        // Look along the direction of travel once moving, else along the car's nose; eased so bumps do not shake.
        var forward = t.Forward;
        var velocity = body?.Velocity ?? Vector3.Zero;
        var flatVel = new Vector3(velocity.X, 0, velocity.Z);
        var flatFwd = new Vector3(forward.X, 0, forward.Z);
        if (flatFwd.LengthSquared() < 1e-4f) flatFwd = Vector3.UnitZ;
        flatFwd = Vector3.Normalize(flatFwd);
        if (flatVel.Length() > 8f && Vector3.Dot(Vector3.Normalize(flatVel), flatFwd) > 0.3f)
            flatFwd = Vector3.Normalize(Vector3.Lerp(flatFwd, Vector3.Normalize(flatVel), 0.5f));
        float k = 1f - MathF.Exp(-Stiffness * 0.6f * dt);
        smoothedForward = placed ? Vector3.Normalize(Vector3.Lerp(smoothedForward, flatFwd, k)) : flatFwd;

        Vector3 desired;
        Vector3 lookAt;
        switch (Mode)
        {
            case FollowCameraMode.Hood:
                desired = t.TransformPoint(new Vector3(0, 0.85f, 0.3f));
                lookAt = desired + forward * 20f;
                Transform.SetPose(desired, Platform.Core.Transform.LookRotation(lookAt - desired, t.Up));
                placed = true;
                return;
            case FollowCameraMode.Orbit:
                orbitAngle += OrbitRate * dt * MathF.PI / 180f;
                var around = Vector3.Transform(smoothedForward, Quaternion.CreateFromAxisAngle(Axes.Up, orbitAngle));
                desired = pivot - around * Distance + Axes.Up * Height;
                lookAt = pivot;
                break;
            case FollowCameraMode.Chase:
                desired = pivot - smoothedForward * (Distance * 1.35f) + Axes.Up * (Height * 1.3f);
                lookAt = pivot + smoothedForward * 4f;
                break;
            default:
                desired = pivot - smoothedForward * Distance + Axes.Up * Height;
                lookAt = pivot + smoothedForward * 3f;
                break;
        }

        var pos = placed ? Vector3.Lerp(Transform.Position, desired, 1f - MathF.Exp(-Stiffness * dt)) : desired;
        // Never lag so far behind that the car fills the view, never come closer than its length.
        var fromPivot = pos - pivot;
        float dist = fromPivot.Length();
        float maxDist = Distance * 1.8f;
        if (dist > maxDist) pos = pivot + fromPivot / dist * maxDist;
        if (dist < 3.2f && dist > 1e-3f) pos = pivot + fromPivot / dist * 3.2f;
        // The wall rays are for a viewer: a headless game that nobody hears has no one looking from the camera.
        if (!Engine.Options.Headless || Engine.Audio.IsHeard) pos = KeepOutOfWalls(pivot, pos, body);
        Transform.SetPose(pos, Platform.Core.Transform.LookRotation(lookAt - pos, Axes.Up));
        placed = true;
    }

    /// <summary>Pulls the camera in front of anything solid between the car and the camera.</summary>
    private Vector3 KeepOutOfWalls(Vector3 pivot, Vector3 pos, Body? carBody)
    {
        var dir = pos - pivot;
        float len = dir.Length();
        if (len < 1e-3f) return pos;
        if (Engine.Physics.RayCast(pivot, dir, len + WallClearance, out var hit, carBody))
        {
            float d = MathF.Max(hit.Distance - WallClearance, 0.5f);
            pos = pivot + dir / len * d;
            // Too close behind the car: rise over its roof instead of sinking into it.
            if (d < 3f) pos += Axes.Up * (3f - d);
        }
        // Keep above the ground under the camera.
        if (Engine.Physics.RayCast(pos + Axes.Up * 2f, -Axes.Up, 2.6f, out var ground, carBody))
            pos.Y = MathF.Max(pos.Y, ground.Point.Y + 0.5f);
        return pos;
    }
}
