using System.Numerics;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Mutable per-wheel simulation state.</summary>
internal sealed class WheelRuntime(Vector3 mount, bool front, bool left)
{
    /// <summary>Suspension mount relative to the centre of mass, in the car's frame.</summary>
    public Vector3 Mount { get; } = mount;

    public bool Front { get; } = front;

    public bool Left { get; } = left;

    public float Compression;
    public float SpinAngle;
    public float SpinRate;
    public float SteerAngle;
    public bool InContact;
    public GroundHit Hit;
    public Vector3 Hub;
    public float SlipAngle;
    public float Load;

    public WheelState Snapshot() => new(Compression, SpinAngle, SteerAngle, InContact, Hub, SlipAngle);
}
