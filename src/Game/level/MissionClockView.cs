using System.Globalization;
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>
/// The countdown of a mission's own time limit, in a dark box at the top centre under the mission's label or goal box:
/// "TIME LEFT" and the minutes and seconds left, rounded up (it reads 0:00 only once the time is out), yellow in the
/// last 30 s and red in the last 10. It shows from "GO!"; its text is rebuilt only when the second shown changes.
/// </summary>
public sealed class MissionClockView : Component
{
    /// <summary>Size of the clock's box in reference pixels.</summary>
    public static readonly Vector2 BoxSize = new(230, 48);

    /// <summary>Gap between the box and the bottom of the goal box above it, in reference pixels.</summary>
    public const float Gap = 10;

    MissionClock? clock;
    string[] texts = [];
    int shown = int.MinValue;

    /// <summary>The minutes and seconds on show.</summary>
    public UiText? Figure;

    /// <summary>
    /// Builds the clock's box, hidden, on <paramref name="canvas"/> with its top <paramref name="top"/> reference pixels
    /// from the top of the screen, for <paramref name="clock"/>.
    /// </summary>
    public static MissionClockView Build(SceneObject canvas, float top, Color panel, MissionClock clock)
    {
        var box = UiFactory.Box(canvas, "MissionClock", new Vector2(0.5f, 0), BoxSize, new Vector2(0, top + BoxSize.Y / 2), panel, 12);
        UiFactory.Label(box, "ClockCaption", "TIME LEFT", new Vector2(0, 0.5f), new Vector2(100, 30), new Vector2(16 + 50, 0), 18, MissionGoal.Muted, FontStyle.Bold, TextAlign.Left);
        var view = box.AddComponent(new MissionClockView { clock = clock });
        view.Figure = UiFactory.Label(box, "ClockFigure", "", new Vector2(1, 0.5f), new Vector2(90, 40), new Vector2(-16 - 45, 0), 30, Color.White, FontStyle.BoldItalic, TextAlign.Right);
        // Every second's text is made here, so the drive's frames allocate nothing.
        view.texts = new string[(int)Math.Ceiling(clock.Limit) + 1];
        for (int i = 0; i < view.texts.Length; i++) view.texts[i] = Format(i);
        box.SetActive(false);
        return view;
    }

    /// <summary>Brings the figure up to date; the level manager calls it every frame.</summary>
    public void Refresh()
    {
        if (clock?.StartedAt == null) return;
        if (!Object.ActiveSelf) Object.SetActive(true);
        int left = (int)Math.Ceiling(clock.LeftAt(Engine.Time.Time) - 1e-9);
        if (left == shown || Figure == null) return;
        shown = left;
        Figure.Text = Text(left);
        Figure.Color = left <= 10 ? MissionGoal.Danger : left <= 30 ? MissionGoal.Warn : Color.White;
    }

    /// <summary>Seconds as minutes and seconds: "5:59".</summary>
    public static string Format(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");

    string Text(int seconds) => (uint)seconds < (uint)texts.Length ? texts[seconds] : Format(seconds);
}
