using System.Numerics;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>Finds the ground under a wheel.</summary>
public interface IGroundProbe
{
    /// <summary>Casts a ray and reports the nearest surface closer than <paramref name="maxDistance"/>.</summary>
    /// <param name="origin">Ray start in world space.</param>
    /// <param name="direction">Unit ray direction.</param>
    /// <param name="maxDistance">Longest distance that counts as a hit.</param>
    /// <param name="hit">The hit, when there is one.</param>
    /// <returns>True when the ray hit a surface.</returns>
    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out GroundHit hit);
}
