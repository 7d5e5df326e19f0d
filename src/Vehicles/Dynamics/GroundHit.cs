using System.Numerics;
using Jitter2.Dynamics;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Where a wheel ray met the ground.</summary>
/// <param name="Point">Hit point in world space.</param>
/// <param name="Normal">Unit surface normal at the hit.</param>
/// <param name="Distance">Distance from the ray origin to the hit.</param>
/// <param name="Body">The body that was hit, if the surface belongs to one.</param>
public readonly record struct GroundHit(Vector3 Point, Vector3 Normal, float Distance, RigidBody? Body);
