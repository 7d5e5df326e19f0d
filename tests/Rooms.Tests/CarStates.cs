/*
 * Translates car snapshots to and from the room's wire state field by field; SpeedKmh travels as
 * Speed, and the Teleported bool as one flag bit.
 */
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Rooms.Tests;

/// <summary>The network-sync component's snapshots as the room service carries them.</summary>
public static class CarStates
{
    public static ObjectState ToWire(CarState s) =>
        new(s.Time, s.Position, s.Rotation, s.Velocity, s.SpeedKmh, s.Steer, s.WheelSpin, s.Teleported ? StateFlags.Teleported : StateFlags.None);

    /// <summary>
    /// Masks out the Teleported bit, so other flags don't count.
    /// </summary>
    public static CarState FromWire(in ObjectState s) =>
        new(s.Time, s.Position, s.Rotation, s.Velocity, s.Speed, s.Steer) { WheelSpin = s.WheelSpin, Teleported = (s.Flags & StateFlags.Teleported) != 0 };
}
