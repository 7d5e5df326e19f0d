using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>The on-screen reset-to-road button: top right, under the pause button and clear of the top banner.</summary>
public static class ResetButton
{
    /// <summary>The button's object name (play scripts press it by this name).</summary>
    public const string Name = "ResetButton";

    /// <summary>Side of the square button, in reference pixels.</summary>
    public const float Size = 72;

    /// <summary>Where its centre sits from the top-right corner, in reference pixels: under the pause button.</summary>
    public static readonly Vector2 Offset = new(-56, 204);

    public static UiButton AddTo(SceneObject parent)
    {
        var button = UiFactory.Button(parent, Name, "R", new Vector2(1, 0), new Vector2(Size, Size), Offset, new Color(0.08f, 0.1f, 0.16f, 0.8f), 30);
        button.Object.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.6f);
        return button;
    }
}
