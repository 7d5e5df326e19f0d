using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Visuals;

/// <summary>Surface look of a mesh.</summary>
public sealed class Material
{
    public Color Color = Color.White;
    /// <summary>
    /// Drawing order group: lower first. Opaque geometry 2000; transparent 3000 to 3999 (blended, back to front);
    /// from 4000 on, groups drawn after all of those, opaque unless their colour is see-through.
    /// </summary>
    public int RenderQueue = 2000;
    /// <summary>Ignore lighting and fog (sky, glows, markers).</summary>
    public bool Unlit;
    /// <summary>Glow added on top of the lit colour.</summary>
    public Color Emission = Color.Black;
    public bool Transparent => RenderQueue is >= 3000 and < 4000 || Color.A < 0.999f;

    public Material() { }
    public Material(Color color) { Color = color; }
}

/// <summary>Draws a mesh at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? Mesh;
    public Material Material = new();
    public bool CastsShadows = true;
    /// <summary>Static scenery: the renderer may keep its world bounds cached.</summary>
    public bool IsStatic;
    /// <summary>Whether this is the near or the far version of something drawn in two (or drawn at any distance).</summary>
    public DistanceBand Band = DistanceBand.Any;
}

/// <summary>
/// Which distances a renderer is drawn at: scenery made in a full version for close by and a cheaper one for far
/// away has one renderer of each, and exactly one of them is drawn, by the quality level's far distance.
/// </summary>
public enum DistanceBand
{
    /// <summary>At every distance.</summary>
    Any,
    /// <summary>Only closer than the far distance.</summary>
    Near,
    /// <summary>Only from the far distance on, and never in the sun's shadow pass.</summary>
    Far,
}

/// <summary>
/// A camera. The live full-screen camera with the highest <see cref="Depth"/> draws the scene; a live camera with an
/// <see cref="Inset"/> draws its view into that part of the screen on top (the one of highest depth, if several).
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1500f;
    public int Depth;
    /// <summary>Part of the screen a picture-in-picture camera draws into, as fractions of the screen (left, top, width, height); null for the whole screen.</summary>
    public InsetRect? Inset;

    // The audio listener stands at the drawing camera; it looks for it again only when cameras come and go.
    protected internal override void OnEnabled() => Engine.Audio.CamerasChanged();
    protected internal override void OnDisabled() => Engine.Audio.CamerasChanged();
}

/// <summary>A part of the screen in fractions of its width and height, measured from its top-left corner.</summary>
public readonly record struct InsetRect(float Left, float Top, float Width, float Height);

/// <summary>The sun: a directional light along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
}

/// <summary>A 3D text label drawn facing the camera at the object's position.</summary>
public sealed class TextLabel3D : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of the letters in world metres.</summary>
    public float Size = 0.6f;
    /// <summary>Labels farther than this are not drawn.</summary>
    public float MaxDistance = 250f;
}

/// <summary>A lens flare: a glow drawn at the object's position, as bright as <see cref="Brightness"/>.</summary>
public sealed class LensFlare : Component
{
    public float Brightness;
    public Color Color = new(1f, 0.6f, 0.2f);
    /// <summary>Radius of the glow in screen pixels at brightness 1.</summary>
    public float Size = 60f;
}
