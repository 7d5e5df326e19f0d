using System.Numerics;

namespace ApexDrive.Rooms;

/// <summary>Marks on one state snapshot.</summary>
[Flags]
public enum StateFlags : byte
{
    None = 0,
    /// <summary>The object jumped (a reset or a respawn): show it at once at the new place instead of blending.</summary>
    Teleported = 1,
}

/// <summary>
/// One snapshot of a networked object as its owner sends it, about 30 times a second: where it is, how it moves, and
/// the two figures a car's look needs (steering and wheel spin).
/// </summary>
/// <param name="Time">The owner's clock when the snapshot was taken, seconds.</param>
/// <param name="Position">World position, metres.</param>
/// <param name="Rotation">World rotation.</param>
/// <param name="Velocity">Linear velocity, metres per second.</param>
/// <param name="Speed">Forward speed as the owner's dashboard shows it, km/h.</param>
/// <param name="Steer">Steering, −1 (left) to 1 (right).</param>
/// <param name="WheelSpin">Wheel spin, radians per second.</param>
/// <param name="Flags">Marks, such as <see cref="StateFlags.Teleported"/>.</param>
public readonly record struct ObjectState(
    double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity,
    float Speed, float Steer, float WheelSpin, StateFlags Flags = StateFlags.None);
