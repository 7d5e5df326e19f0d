using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>One snapshot of a networked car, as the owner sends it.</summary>
/// <param name="Time">The owner's game time of the snapshot, seconds.</param>
public readonly record struct CarState(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity, float SpeedKmh, float Steer);

/// <summary>
/// Snapshots of a remote car in time order, read back a little in the past so that there are always two to blend
/// between: a late snapshot (older than the newest) is slotted into its place or dropped, never jumped to.
/// </summary>
public sealed class CarStateBuffer
{
    private readonly List<CarState> states = new();

    /// <summary>How far behind the newest snapshot the car is shown, seconds.</summary>
    public double Delay = 0.12;

    /// <summary>Snapshots kept.</summary>
    public int Count => states.Count;

    /// <summary>The newest snapshot's time, or −∞ when empty.</summary>
    public double NewestTime => states.Count > 0 ? states[^1].Time : double.NegativeInfinity;

    /// <summary>Adds a snapshot; one older than what is already being shown is dropped.</summary>
    public void Add(CarState s, double shownTime = double.NegativeInfinity)
    {
        if (s.Time <= shownTime) return;
        int i = states.Count;
        while (i > 0 && states[i - 1].Time > s.Time) i--;
        if (i > 0 && states[i - 1].Time == s.Time) return;
        states.Insert(i, s);
        while (states.Count > 32) states.RemoveAt(0);
    }

    /// <summary>The car's pose at <paramref name="time"/>: blended between the snapshots around it, extrapolated briefly past the newest.</summary>
    public bool Sample(double time, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (states.Count == 0) return false;
        if (time <= states[0].Time) { position = states[0].Position; rotation = states[0].Rotation; return true; }
        for (int i = 1; i < states.Count; i++)
        {
            if (states[i].Time < time) continue;
            var a = states[i - 1];
            var b = states[i];
            float t = (float)((time - a.Time) / Math.Max(b.Time - a.Time, 1e-6));
            position = Hermite(a, b, t);
            rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
            while (i > 2) { states.RemoveAt(0); i--; }
            return true;
        }
        var last = states[^1];
        float ahead = (float)Math.Min(time - last.Time, 0.25);
        position = last.Position + last.Velocity * ahead;
        rotation = last.Rotation;
        return true;
    }

    private static Vector3 Hermite(CarState a, CarState b, float t)
    {
        float span = (float)(b.Time - a.Time);
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Position + (t3 - 2 * t2 + t) * span * a.Velocity
               + (-2 * t3 + 3 * t2) * b.Position + (t3 - t2) * span * b.Velocity;
    }
}

/// <summary>
/// The network-sync component of a networked car: the owner's car state goes out, a remote car is shown smoothly
/// (interpolated, never teleporting on a late packet). The room service reads <see cref="Capture"/> on the owner's
/// device and hands what arrives to <see cref="Receive"/> on the others.
/// </summary>
public sealed partial class NetworkSync : Component, IDriveSource
{
    /// <summary>True when this device owns (drives) the car.</summary>
    public bool IsMine;

    /// <summary>The remote car's snapshots.</summary>
    public CarStateBuffer Buffer { get; } = new();

    private double clockOffset = double.NaN;
    private double shownTime = double.NegativeInfinity;

    /// <summary>The owner's current state to send.</summary>
    public CarState Capture()
    {
        var body = Object.GetComponent<Body>();
        var car = Object.GetComponent<DrivenCar>();
        return new CarState(Time.Time, Transform.Position, Transform.Rotation, body?.Velocity ?? Vector3.Zero,
            car?.CurrentSpeedKmh ?? 0f, car?.AppliedInput.Steer ?? 0f);
    }

    /// <summary>Takes a state that arrived for a car owned elsewhere.</summary>
    public void Receive(CarState state)
    {
        if (IsMine) return;
        if (double.IsNaN(clockOffset)) clockOffset = Time.Time - state.Time;
        Buffer.Add(state, shownTime);
    }

    protected override void OnFrame()
    {
        if (IsMine || Buffer.Count == 0) return;
        var body = Object.GetComponent<Body>();
        if (body != null && !body.IsKinematic) body.IsKinematic = true;
        shownTime = Time.Time - clockOffset - Buffer.Delay;
        if (Buffer.Sample(shownTime, out var p, out var r))
        {
            if (body != null) body.Teleport(p, r, clearVelocity: true);
            else Transform.SetPose(p, r);
        }
    }

    bool IDriveSource.TryDrive(DrivenCar car, float dt, out DriveInput input)
    {
        input = default;
        return !IsMine;
    }
}
