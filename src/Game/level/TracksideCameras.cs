using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>
/// The race levels' trackside cameras: a few <see cref="com_Camera2"/> triggers across the road, each with a camera
/// on a mast beside it. A shot shows as a framed picture at the right of the screen, under the pause and reset
/// buttons and above the pedals, so the player keeps driving on the full view and can still reach every button.
/// </summary>
public static class TracksideCameras
{
    /// <summary>Where on the lap the triggers stand, as shares of its length: the first just ahead of the grid, whose front
    /// row the opponents hold, so the start is usually filmed.</summary>
    public static readonly float[] LapShares = [0.012f, 0.43f, 0.71f];

    /// <summary>The part of the screen a shot shows in: below the reset button at every window shape (its lower edge
    /// is a third of the height down at 16:9 and less at 4:3), above the handbrake pad.</summary>
    public static readonly InsetRect Picture = new(0.665f, 0.35f, 0.315f, 0.315f);

    public static List<com_Camera2> Build(Engine engine, TrackLayout layout)
    {
        var list = new List<com_Camera2>(LapShares.Length);
        for (int i = 0; i < LapShares.Length; i++)
        {
            var s = layout.Path.At(layout.Path.Length * LapShares[i]);
            var box = MarkerBuilder.Across(s, MarkerBuilder.TriggerDepth, MarkerBuilder.TriggerMargin, 8f);
            var trigger = engine.CreateObject("TracksideCamera" + i);
            trigger.Transform.SetPose(box.Center, box.Rotation);
            trigger.AddComponent(new BoxCollider { Size = box.Size, IsTrigger = true });
            // The mast stands outside the bend's far side, ahead of the trigger, looking back down the road.
            float side = s.Curvature >= 0 ? 1f : -1f;
            var ahead = layout.Path.At(s.Distance + 45f);
            var mast = ahead.Position + ahead.Right * (side * (ahead.Width / 2 + 9f)) + Axes.Up * 5.5f;
            var eye = trigger.CreateChild("Camera");
            eye.Transform.Position = mast;
            eye.Transform.LookAt(s.Position, Axes.Up);
            eye.AddComponent(new Camera { FieldOfView = 40f, Far = 600f, Depth = 5, Inset = Picture });
            list.Add(trigger.AddComponent<com_Camera2>());
        }
        return list;
    }
}
