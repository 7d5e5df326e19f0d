using System.Numerics;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>What a renderer needs to draw one wheel.</summary>
/// <param name="Compression">Suspension compression in metres, 0 at full extension.</param>
/// <param name="SpinAngle">Accumulated rolling angle in radians.</param>
/// <param name="SteerAngle">Steering angle in radians, positive to the right.</param>
/// <param name="InContact">Whether the tyre touches the ground.</param>
/// <param name="HubPosition">Wheel centre in world space.</param>
/// <param name="SlipAngle">Tyre slip angle in radians.</param>
public readonly record struct WheelState(
    float Compression, float SpinAngle, float SteerAngle, bool InContact, Vector3 HubPosition, float SlipAngle);
