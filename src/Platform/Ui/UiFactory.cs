using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Ui;

/// <summary>Shorthands that build UI objects: canvases, panels, labels, buttons, toggles and fields.</summary>
public static class UiFactory
{
    /// <summary>A root canvas object.</summary>
    public static SceneObject Canvas(Engine engine, string name, int sortOrder = 0)
    {
        var o = engine.CreateObject(name);
        o.AddComponent(new UiCanvas { SortOrder = sortOrder });
        return o;
    }

    /// <summary>An empty rectangle (a group) under <paramref name="parent"/>.</summary>
    public static SceneObject Group(SceneObject parent, string name, Action<UiRect> place)
    {
        var o = parent.CreateChild(name);
        place(o.AddComponent<UiRect>());
        return o;
    }

    /// <summary>A filled panel stretched over its parent with margins, blocking presses behind it.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color color, float margin = 0, float cornerRadius = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Stretch(margin, margin, margin, margin).BlocksPresses = true;
        o.AddComponent(new UiImage { Color = color, CornerRadius = cornerRadius });
        return o;
    }

    /// <summary>A filled box at an anchor point.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float cornerRadius = 0)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(anchor, size, offset).BlocksPresses = true;
        o.AddComponent(new UiImage { Color = color, CornerRadius = cornerRadius });
        return o;
    }

    /// <summary>A text label at an anchor point.</summary>
    public static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset,
        float fontSize = 28, Color? color = null, FontStyle style = FontStyle.Normal, TextAlign align = TextAlign.Center)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(anchor, size, offset);
        return o.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color ?? Color.White, Style = style, Align = align });
    }

    /// <summary>A button with a caption; the object carries the name scripts press it by.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset,
        Color? color = null, float fontSize = 26, Color? textColor = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(anchor, size, offset);
        o.AddComponent(new UiImage { Color = color ?? new Color(0.12f, 0.45f, 0.9f), CornerRadius = 10 });
        var b = o.AddComponent<UiButton>();
        if (caption.Length > 0)
        {
            var label = o.CreateChild(name + "Text");
            label.AddComponent<UiRect>().Stretch();
            label.AddComponent(new UiText { Text = caption, FontSize = fontSize, Color = textColor ?? Color.White, Style = FontStyle.Bold });
        }
        return b;
    }

    /// <summary>An on/off toggle with a caption to its right.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 offset, bool isOn)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(anchor, new Vector2(44, 44), offset);
        o.AddComponent(new UiImage { Color = new Color(0.95f, 0.95f, 0.95f), CornerRadius = 8 });
        var t = o.AddComponent<UiToggle>();
        t.SetWithoutNotify(isOn);
        var label = o.CreateChild(name + "Text");
        label.AddComponent<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(240, 44), new Vector2(135, 0));
        label.AddComponent(new UiText { Text = caption, FontSize = 24, Align = TextAlign.Left });
        return t;
    }

    /// <summary>A text entry field.</summary>
    public static UiInputField Field(SceneObject parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(anchor, size, offset);
        o.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.95f), CornerRadius = 8 });
        return o.AddComponent(new UiInputField { Placeholder = placeholder });
    }

    /// <summary>Text of a button's caption label (the first text under it).</summary>
    public static UiText? Caption(UiButton button) => button.Object.GetComponentInChildren<UiText>(includeHidden: true);
}
