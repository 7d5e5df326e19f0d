using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Ui;

/// <summary>A rectangle on screen: x and y of the top-left corner, width and height, in pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Where a UI object sits inside its parent's rectangle: anchors are fractions of the parent (0,0 top-left, 1,1
/// bottom-right); offsets are in reference pixels, added to the anchored corners, and scale with the window.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;

    /// <summary>Blocks presses on what lies under it even without a button (panels do; labels do not).</summary>
    public bool BlocksPresses;

    ScreenRect _screen;

    /// <summary>On-screen rectangle, laid out for this frame.</summary>
    public ScreenRect Screen
    {
        get { Engine.Ui.EnsureLaidOut(); return _screen; }
        internal set => _screen = value;
    }

    /// <summary>The rectangle of the last layout, as it stands (the layout itself and the window's drawing read this).</summary>
    internal ScreenRect LaidOut => _screen;

    /// <summary>Puts a box of <paramref name="size"/> with its centre at an anchor point, moved by <paramref name="offset"/>.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = offset - size / 2;
        OffsetMax = offset + size / 2;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, top, right, bottom) in reference pixels.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Size in reference pixels when both anchors are one point.</summary>
    public Vector2 Size => OffsetMax - OffsetMin;
}

/// <summary>The root of a UI tree. Canvases draw in <see cref="SortOrder"/>; higher ones are drawn later and pressed first.</summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Reference pixels to screen pixels, laid out for this frame.</summary>
    public float Scale
    {
        get { Engine.Ui.EnsureLaidOut(); return LaidOutScale; }
    }

    /// <summary>The scale of the last layout, as it stands.</summary>
    internal float LaidOutScale { get; set; } = 1;

    protected internal override void OnEnabled() => Engine.Ui.Register(this);
    protected internal override void OnDisabled() => Engine.Ui.Unregister(this);
}
