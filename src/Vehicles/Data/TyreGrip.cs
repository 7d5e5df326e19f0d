namespace ApexDrive.Vehicles.Data;

/// <summary>Friction coefficients of one axle's tyres.</summary>
/// <param name="Lateral">Peak sideways friction coefficient.</param>
/// <param name="Longitudinal">Peak friction coefficient along the wheel (traction and braking).</param>
public readonly record struct TyreGrip(float Lateral, float Longitudinal);
