using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// Keeps a car's name label in a multiplayer race map turned towards the camera the player looks through: the race
/// manager's demo camera while the players wait, the follow camera's once the countdown has begun.
/// </summary>
public sealed class MPName : Component
{
    Camera? mpcam;

    /// <summary>The camera the label faced this frame.</summary>
    public Camera? FacedCamera => mpcam;

    protected override void OnLateFrame()
    {
        var manager = Engine.FindFirst<Multi_Manager>();
        if (manager == null) return;
        mpcam = manager.changeCam
            ? Engine.FindFirst<FollowCamera>()?.Object.GetComponentInChildren<Camera>(includeHidden: true)
            : manager.DemoCam;
        if (mpcam == null || !mpcam.IsAlive) return;
        var to = mpcam.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var face = Transform.LookRotation(to, Axes.Up);
        Transform.Rotation = face * Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI);
    }
}
