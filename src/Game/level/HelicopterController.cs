using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>
/// Flies a helicopter with a car: eases towards a point <see cref="followDistance"/> ahead along the car's heading of
/// the previous frame and <see cref="heightOffset"/> above it, turns smoothly to that heading with its up towards the
/// car's, and spins its rotor at 500 degrees per game second. Does nothing until it has a car to follow.
/// </summary>
public sealed class HelicopterController : Component
{
    /// <summary>Degrees the rotor turns per second of game time.</summary>
    public const float RotorDegreesPerSecond = 500f;

    public Transform? playerCar;
    public float followDistance = 20f;
    public float sideOffset = 10f;
    public Transform? rotor;
    public float heightOffset = 10f;
    public float positionSmoothing = 5f;
    public float rotationSmoothing = 5f;
    Vector3 prevCarPosition;
    Quaternion prevCarRotation = Quaternion.Identity;

    /// <summary>The helicopter of the scene, if it has one, follows <paramref name="car"/> from now on.</summary>
    public static void Attach(Engine engine, SceneObject car) => engine.FindFirst<HelicopterController>()?.Follow(car.Transform);

    /// <summary>Follows <paramref name="car"/>, starting from its present pose.</summary>
    public void Follow(Transform car)
    {
        playerCar = car;
        Remember(car);
    }

    /// <summary>The point the helicopter flies towards for a car last seen at this pose.</summary>
    public Vector3 FlightPoint(Vector3 carPosition, Quaternion carRotation) =>
        carPosition + Heading(carRotation) * followDistance + Axes.Up * heightOffset;

    static Vector3 Heading(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);

    void Remember(Transform car)
    {
        prevCarPosition = car.Position;
        prevCarRotation = car.Rotation;
    }

    protected override void OnFirstRun()
    {
        if (playerCar is { Object.IsAlive: true } car) Remember(car);
    }

    protected override void OnFrame()
    {
        if (playerCar is not { Object.IsAlive: true } car) return;
        float dt = Time.DeltaTime;
        var heading = Heading(prevCarRotation);
        var goalPoint = FlightPoint(prevCarPosition, prevCarRotation);
        float t = Math.Clamp(dt * positionSmoothing, 0f, 1f);
        Transform.Position += (goalPoint - Transform.Position) * t;
        var carUp = Vector3.Transform(Axes.Up, car.Rotation);
        var goal = Transform.LookRotation(heading, carUp);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, goal, Math.Clamp(dt * rotationSmoothing, 0f, 1f));
        if (rotor != null)
            rotor.LocalRotation *= Quaternion.CreateFromAxisAngle(Axes.Up, dt * RotorDegreesPerSecond * MathF.PI / 180f);
        Remember(car);
    }
}
