namespace ApexDrive.Vehicles.Data;

/// <summary>One point of an engine's full-throttle torque curve.</summary>
/// <param name="Rpm">Engine speed in revolutions per minute.</param>
/// <param name="TorqueNm">Torque at full throttle in newton metres.</param>
public readonly record struct TorquePoint(float Rpm, float TorqueNm);
