using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// A simple drive along the track's centreline, used by the level's own stand-in cars while no car of the vehicle
/// package is registered: it runs at the race pace (scaled by <see cref="Pace"/>), under the opponent controller's
/// top speed, and keeps its lane. A player car moves once its input is allowed, at pace under a computer driver, else
/// by the keyboard (up/down to drive, left/right to change lane). A held (kinematic) opponent does not move.
/// </summary>
public sealed class StandInDrive : Component
{
    public TrackLayout? Track;
    /// <summary>Share of the race pace this car drives at.</summary>
    public float Pace = 1f;
    /// <summary>Lateral offset from the centreline in metres.</summary>
    public float Lane;
    public float Distance;
    public float SpeedMs;
    /// <summary>When set, the car holds this speed (km/h) instead of driving (test rigs).</summary>
    public float? FixedSpeedKmh;

    public float SpeedKmh => FixedSpeedKmh ?? SpeedMs * 3.6f;

    bool placed;

    protected override void OnFirstRun() => Place();

    void Place()
    {
        if (Track == null) return;
        int i = Track.Path.Nearest(Transform.Position);
        Distance = Track.Path[i].Distance;
        Lane = Track.Path.LateralOffset(Transform.Position, i);
        placed = true;
    }

    protected override void OnFrame()
    {
        if (Track == null || !placed) return;
        float dt = Time.DeltaTime;
        if (FixedSpeedKmh is { } fixedKmh) { SpeedMs = fixedKmh / 3.6f; return; }
        var body = Object.GetComponent<Body>();
        var vc = Object.GetComponent<VehicleController>();
        var ai = Object.GetComponent<WaypointAiDriver>();
        var sample = Track.Path.At(Distance);
        float pace = Track.Pace.Speeds[sample.Index] * Pace;
        float target;
        if (vc != null)
        {
            if (!vc.InputAllowed || !vc.ControlEnabled) target = 0;
            else if (Object.GetComponent<ComputerDriver>() != null) target = pace;
            else
            {
                var input = Engine.Input;
                bool up = input.IsDown(Key.Up) || input.IsDown(Key.W), down = input.IsDown(Key.Down) || input.IsDown(Key.S);
                target = up ? 95f : down ? 0 : SpeedMs * 0.995f;
                float steer = (input.IsDown(Key.Right) || input.IsDown(Key.D) ? 1 : 0) - (input.IsDown(Key.Left) || input.IsDown(Key.A) ? 1 : 0);
                Lane = Math.Clamp(Lane + steer * 6f * dt, -sample.Width / 2 + 1, sample.Width / 2 - 1);
            }
        }
        else
        {
            bool held = body is { IsKinematic: true } || ai is { Driving: false };
            target = held ? 0 : pace;
            if (Object.GetComponent<SampleCarController>() is { } sc) target = MathF.Min(target, sc.TopSpeed / 3.6f);
        }
        float accel = target > SpeedMs ? 7f : -11f;
        SpeedMs = accel > 0 ? MathF.Min(target, SpeedMs + accel * dt) : MathF.Max(target, SpeedMs + accel * dt);
        if (SpeedMs <= 0.01f && target <= 0) { SpeedMs = 0; return; }
        Distance = Track.Path.WrapDistance(Distance + SpeedMs * dt);
        var s = Track.Path.At(Distance);
        var pos = s.Position + s.Right * Lane;
        var rot = Quaternion.CreateFromAxisAngle(Axes.Up, TrackPath.Yaw(s.Tangent));
        if (body != null) body.Teleport(pos, rot);
        else Transform.SetPose(pos, rot);
    }
}
