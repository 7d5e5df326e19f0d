using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Physics;

/// <summary>A physical contact that began this step, as seen from one of its two sides.</summary>
public readonly record struct Collision(SceneObject Other, Collider? OtherCollider, Body? OtherBody, Vector3 RelativeVelocity, Vector3 Point)
{
    /// <summary>Speed of approach in metres per second.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider, Body? Body)
{
    public SceneObject? Object => Collider?.Object ?? Body?.Object;
}
