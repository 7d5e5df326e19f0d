using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

#pragma warning disable CS8981, IDE1006 // the component keeps its name
/// <summary>
/// A trackside camera trigger: the first opponent (a collider tagged "Enemy") to drive into it is filmed by the
/// trigger's own camera, which keeps it in view for 6 game seconds; then the trigger removes itself. Anything else
/// that enters first removes the trigger at once, so no shot is shown.
/// </summary>
public sealed class com_Camera2 : Component
{
    /// <summary>Game seconds a shot lasts.</summary>
    public const double ShotSeconds = 6;

    public Camera? cam;
    public bool look;
    Transform? target;

    /// <summary>The car being filmed.</summary>
    public Transform? Target => target;

    protected override void OnFirstRun()
    {
        cam = Object.GetComponentInChildren<Camera>();
        if (cam != null) cam.Enabled = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag == TrackTags.Enemy)
        {
            if (cam != null) cam.Enabled = true;
            Engine.Log.Info(other.Object.Name);
            // The first shot's clock ends it: a car that comes in during the shot is filmed for what is left of it.
            shotEndsAt ??= Time.Time + ShotSeconds;
            target = other.Object.Transform;
            look = true;
        }
        else Engine.Destroy(Object);
    }

    protected override void OnFrame()
    {
        if (look && cam != null && target is { Object.IsAlive: true } t) cam.Transform.LookAt(t.Position, Axes.Up);
        if (shotEndsAt is not { } end || Time.Time < end - 1e-9) return;
        shotEndsAt = double.PositiveInfinity;
        if (cam != null) cam.Enabled = false;
        Engine.Destroy(Object);
    }

    // Game time at which the shot ends (6 s after the first car came in), or null before any: a clock of the
    // component's own in place of a timed sequence, which a shot made mid-race.
    double? shotEndsAt;
}
