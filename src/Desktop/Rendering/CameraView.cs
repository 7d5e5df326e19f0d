using System.Numerics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Platform.Core;

namespace ApexDrive.Desktop.Rendering;

/// <summary>Where the scene is seen from in this frame: the camera's basis and its matrices.</summary>
internal struct CameraView
{
    public Vector3 Eye, Right, Up, Forward;
    public float FieldOfView, Aspect, Near, Far;
    public Matrix4x4 View, Projection, ViewProjection;
    public Frustum Frustum;

    public static CameraView Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var rot = t.Rotation;
        var v = new CameraView
        {
            Eye = t.Position,
            Right = Vector3.Transform(Vector3.UnitX, rot),
            Up = Vector3.Transform(Axes.Up, rot),
            Forward = Vector3.Transform(Vector3.UnitZ, rot),
            FieldOfView = Math.Clamp(camera.FieldOfView, 1f, 170f),
            Aspect = aspect,
            Near = MathF.Max(camera.Near, 0.01f),
        };
        v.Far = MathF.Max(camera.Far, v.Near + 1f);
        v.View = ViewMath.View(v.Eye, v.Right, v.Up, v.Forward);
        v.Projection = ViewMath.Perspective(v.FieldOfView, aspect, v.Near, v.Far);
        v.ViewProjection = v.View * v.Projection;
        v.Frustum = Frustum.FromViewProjection(v.ViewProjection);
        return v;
    }

    /// <summary>Pixels per metre at one metre in front of the camera, for a screen this many pixels high.</summary>
    public readonly float FocalPixels(float screenHeight) => screenHeight * 0.5f / MathF.Tan(FieldOfView * MathF.PI / 360f);
}
