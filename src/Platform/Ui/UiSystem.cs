using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Input;

namespace ApexDrive.Platform.Ui;

/// <summary>
/// Lays out the UI trees on the window, hands presses to the topmost button, toggle or field under the pointer,
/// and keeps the currently selected object (the last pressed button).
/// </summary>
public sealed class UiSystem
{
    readonly Engine _engine;
    readonly List<UiCanvas> _canvases = new();
    readonly List<UiRect> _drawList = new();
    bool _orderDirty = true;
    // Set at the start of every frame: the rectangles are worked out again the first time something needs them that
    // frame (a press to hand out, a rectangle or the drawing order read, the window drawing). A frame with no pointer
    // and nothing reading them, every frame of a headless race, lays nothing out.
    bool _layoutDue = true;
    UiButton? _held;
    UiInputField? _focused;

    internal UiSystem(Engine engine) { _engine = engine; }

    /// <summary>The last pressed button's object (or toggle / field), or null.</summary>
    public SceneObject? SelectedObject { get; set; }

    /// <summary>Raised when a button clicks, before its handlers run (the game plays its click here).</summary>
    public event Action<UiButton>? ButtonClicked;

    internal void NotifyClicked(UiButton button) => ButtonClicked?.Invoke(button);

    /// <summary>Window size in pixels; set by the host (1280×720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Every shown UI rectangle in drawing order, laid out for this frame.</summary>
    public IReadOnlyList<UiRect> DrawList
    {
        get { EnsureLaidOut(); return _drawList; }
    }

    /// <summary>The field that takes typed text, or null.</summary>
    public UiInputField? FocusedField => _focused;

    internal void Register(UiCanvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); _orderDirty = true; }
    internal void Unregister(UiCanvas c) { _canvases.Remove(c); _orderDirty = true; }
    internal void OnSceneUnloaded() { _held = null; if (_focused != null && !_focused.IsAlive) _focused = null; }

    internal void Focus(UiInputField? field)
    {
        if (_focused == field) return;
        if (_focused != null) _focused.IsFocused = false;
        _focused = field;
        if (field != null) field.IsFocused = true;
    }

    /// <summary>Computes every rectangle for the current <see cref="ScreenSize"/> and the drawing order.</summary>
    public void Layout()
    {
        _layoutDue = false;
        if (_orderDirty)
        {
            _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            _orderDirty = false;
        }
        _drawList.Clear();
        var screen = new ScreenRect(0, 0, ScreenSize.X, ScreenSize.Y);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.LaidOutScale = ScaleFor(canvas);
            LayoutChildren(canvas.Transform, in screen, canvas.LaidOutScale);
        }
    }

    /// <summary>Lays the rectangles out if nothing has since the frame began.</summary>
    internal void EnsureLaidOut()
    {
        if (_layoutDue) Layout();
    }

    // Blend of width and height fit, so the layout keeps its proportions on wide and tall windows.
    float ScaleFor(UiCanvas canvas)
    {
        var refRes = canvas.ReferenceResolution;
        return MathF.Sqrt(ScreenSize.X / refRes.X * (ScreenSize.Y / refRes.Y));
    }

    // The parent's rectangle comes by reference: handed in by value, its four numbers are stored one by one and read
    // back two at a time, which stalls the processor at every object of the interface every frame.
    void LayoutChildren(Transform parent, in ScreenRect parentRect, float scale)
    {
        var children = parent.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (!o.ActiveSelf || o.IsDestroyRequested) continue;
            var rect = o.GetComponent<UiRect>();
            var r = parentRect;
            if (rect != null)
            {
                float x0 = parentRect.X + parentRect.Width * rect.AnchorMin.X + rect.OffsetMin.X * scale;
                float y0 = parentRect.Y + parentRect.Height * rect.AnchorMin.Y + rect.OffsetMin.Y * scale;
                float x1 = parentRect.X + parentRect.Width * rect.AnchorMax.X + rect.OffsetMax.X * scale;
                float y1 = parentRect.Y + parentRect.Height * rect.AnchorMax.Y + rect.OffsetMax.Y * scale;
                r = new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
                rect.Screen = r;
                _drawList.Add(rect);
            }
            LayoutChildren(o.Transform, in r, scale);
        }
    }

    /// <summary>UI scale of the canvas that holds <paramref name="rect"/> (reference pixels to screen pixels).</summary>
    public float ScaleOf(UiRect rect)
    {
        var canvas = rect.Object.GetComponentInParent<UiCanvas>();
        // A shown canvas's scale follows from the window's size alone: the on-screen wheel asks every frame, and
        // answering needs no layout. A hidden one keeps the scale it was last laid out at.
        if (canvas == null) return 1f;
        return canvas.IsActiveAndEnabled ? ScaleFor(canvas) : canvas.LaidOutScale;
    }

    /// <summary>True when the pointer is over a UI element that takes presses (so driving controls can ignore it).</summary>
    public bool IsPointerOverUi(Vector2 p)
    {
        EnsureLaidOut();
        return HitTest(p, blockersCount: true) != null;
    }

    internal void ProcessInput(InputState input)
    {
        _layoutDue = true;
        if (_focused != null)
        {
            if (!_focused.IsAlive || !_focused.IsActiveAndEnabled) Focus(null);
            else
            {
                if (input.HasTypedText) _focused.Type(input.TypedText);
                if (input.WasPressed(Key.Backspace)) _focused.Type("\b");
                if (input.WasPressed(Key.Enter)) { var f = _focused; Focus(null); f.EndEdit(); }
            }
        }
        if (input.PointerPressed)
        {
            EnsureLaidOut();
            var hit = HitTest(input.PointerPosition, blockersCount: false);
            if (hit is UiButton b && b.Interactable) { _held = b; b.IsHeld = true; }
            else if (hit is UiToggle t) t.Press();
            else if (hit is UiInputField field) { SelectedObject = field.Object; Focus(field); }
            if (hit is not UiInputField && _focused != null) { var f = _focused; Focus(null); f.EndEdit(); }
        }
        if (input.PointerReleased && _held != null)
        {
            var b = _held;
            _held = null;
            b.IsHeld = false;
            EnsureLaidOut();
            if (b.IsAlive && b.Object.GetComponent<UiRect>() is { } r && r.LaidOut.Contains(input.PointerPosition)) b.Press();
        }
    }

    /// <summary>The topmost button, toggle or field under the point (or blocking panel when asked).</summary>
    Component? HitTest(Vector2 p, bool blockersCount)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var rect = _drawList[i];
            if (!rect.Object.ActiveInHierarchy || !rect.LaidOut.Contains(p)) continue;
            var o = rect.Object;
            if (o.GetComponent<UiButton>() is { } b && b.IsActiveAndEnabled) return b.Interactable || blockersCount ? b : null;
            if (o.GetComponent<UiToggle>() is { } t && t.IsActiveAndEnabled) return t;
            if (o.GetComponent<UiInputField>() is { } f && f.IsActiveAndEnabled) return f;
            if (rect.BlocksPresses) return blockersCount ? rect : null;
        }
        return null;
    }

    /// <summary>
    /// Presses a shown button or toggle with this object name as a pointer would: at the centre of its rectangle, and
    /// only when it is the topmost widget there (a button under an ad or a panel cannot be pressed). Among several of
    /// that name the first that can be pressed is. Returns false with the reason when none can.
    /// </summary>
    public bool PressLikePointer(string objectName, out string problem)
    {
        Layout();
        problem = $"no shown button or toggle named \"{objectName}\"";
        bool found = false;
        foreach (var b in _engine.FindAll<UiButton>())
            if (b.Object.Name == objectName && b.IsActiveAndEnabled && TryPress(b, b.Interactable, ref found, ref problem)) return true;
        foreach (var t in _engine.FindAll<UiToggle>())
            if (t.Object.Name == objectName && t.IsActiveAndEnabled && TryPress(t, t.Interactable, ref found, ref problem)) return true;
        return false;
    }

    bool TryPress(Component widget, bool interactable, ref bool found, ref string problem)
    {
        bool first = !found;
        found = true;
        string? why = null;
        var rect = widget.Object.GetComponent<UiRect>();
        if (!interactable) why = $"\"{widget.Object.Name}\" is not interactable";
        else if (rect == null || !_drawList.Contains(rect)) why = $"\"{widget.Object.Name}\" is not on screen";
        else
        {
            var r = rect.LaidOut;
            var hit = HitTest(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), blockersCount: true);
            if (hit != widget) why = hit == null ? $"nothing takes presses where \"{widget.Object.Name}\" is" : $"\"{widget.Object.Name}\" is covered by \"{hit.Object.Name}\"";
        }
        if (why != null)
        {
            if (first) problem = why;
            return false;
        }
        return widget is UiButton b ? b.Press() : ((UiToggle)widget).Press();
    }

    /// <summary>The first shown button whose object has this name, or null.</summary>
    public UiButton? FindButton(string objectName)
    {
        foreach (var b in _engine.FindAll<UiButton>())
            if (b.Object.Name == objectName && b.IsActiveAndEnabled) return b;
        return null;
    }
}
