using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Menu;

/// <summary>The front end's look: colours and the few widget shapes every menu panel is made of.</summary>
static class MenuStyle
{
    public static readonly Color Accent = new(1f, 0.55f, 0.1f);
    public static readonly Color Blue = new(0.12f, 0.45f, 0.9f);
    public static readonly Color Green = new(0.15f, 0.68f, 0.32f);
    public static readonly Color Red = new(0.82f, 0.18f, 0.16f);
    public static readonly Color Dark = new(0.05f, 0.07f, 0.11f, 0.88f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.6f);
    public static readonly Color Bar = new(0.04f, 0.06f, 0.1f, 0.78f);
    public static readonly Color Muted = new(0.75f, 0.8f, 0.88f);

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A full-screen panel, hidden or shown.</summary>
    public static SceneObject Screen(SceneObject parent, string name, Color color, bool shown = false)
    {
        var o = UiFactory.Panel(parent, name, color);
        o.SetActive(shown);
        return o;
    }

    /// <summary>A full-screen group that does not block presses where it is empty.</summary>
    public static SceneObject Layer(SceneObject parent, string name, bool shown = false)
    {
        var o = UiFactory.Group(parent, name, r => r.Stretch());
        o.SetActive(shown);
        return o;
    }

    /// <summary>A button wired to a handler.</summary>
    public static UiButton Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset,
        Action onClick, Color? color = null, float fontSize = 26)
    {
        var b = UiFactory.Button(parent, name, caption, anchor, size, offset, color ?? Blue, fontSize);
        b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A top bar with a title.</summary>
    /// <summary>Height kept free at the top of the screen for the top banner ad, so no menu bar hides behind it.</summary>
    public const float BannerSpace = AdsSdk.HouseAds.TopBannerHeight;

    public static SceneObject TopBar(SceneObject parent, string name, string title)
    {
        var bar = UiFactory.Box(parent, name, V(0.5f, 0), V(1280, 84), V(0, 42), Bar);
        var r = bar.GetComponent<UiRect>()!;
        r.AnchorMin = V(0, 0); r.AnchorMax = V(1, 0); r.OffsetMin = V(0, BannerSpace); r.OffsetMax = V(0, BannerSpace + 84);
        UiFactory.Label(bar, name + "Title", title, V(0.5f, 0.5f), V(700, 60), V(0, 0), 38, Color.White, FontStyle.BoldItalic);
        var line = UiFactory.Box(bar, name + "Line", V(0.5f, 1), V(1280, 4), V(0, 0), Accent);
        var lr = line.GetComponent<UiRect>()!;
        lr.AnchorMin = V(0, 1); lr.AnchorMax = V(1, 1); lr.OffsetMin = V(0, -2); lr.OffsetMax = V(0, 2);
        lr.BlocksPresses = false;
        return bar;
    }

    /// <summary>A big picture card that is a button: the picture, a caption strip and a line of description.</summary>
    public static UiButton Card(SceneObject parent, string name, string caption, string description, Picture picture,
        Vector2 offset, Vector2 size, Action onClick)
    {
        var b = UiFactory.Button(parent, name, "", V(0.5f, 0.5f), size, offset, Color.White);
        var img = b.Object.GetComponent<UiImage>()!;
        img.Picture = picture;
        img.Outline = new Color(1, 1, 1, 0.85f);
        b.OnClick.Add(onClick);
        var strip = UiFactory.Box(b.Object, name + "Strip", V(0.5f, 1), V(size.X, 96), V(0, -48), new Color(0.03f, 0.05f, 0.09f, 0.82f));
        strip.GetComponent<UiRect>()!.BlocksPresses = false;
        UiFactory.Label(strip, name + "Caption", caption, V(0.5f, 0.5f), V(size.X - 20, 40), V(0, -18), 32, Color.White, FontStyle.Bold);
        UiFactory.Label(strip, name + "Info", description, V(0.5f, 0.5f), V(size.X - 24, 30), V(0, 20), 19, Muted);
        return b;
    }
}
