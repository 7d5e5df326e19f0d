using System.Globalization;
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>
/// A mission's goal on the HUD, in a dark box at the top centre under the banner: a caption, two figures and a bar.
/// The speed bomb shows the car's speed against the 60 km/h line and whether the bomb is armed; the police escape the
/// time left of its 120 s and the distance to the nearest police car; the demolition the rivals wrecked and left. Its
/// texts are rebuilt only when a figure shown changes.
/// </summary>
public sealed class MissionGoal : Component
{
    /// <summary>Size of the goal box in reference pixels.</summary>
    public static readonly Vector2 BoxSize = new(500, 92);

    /// <summary>Top speed of the bomb's speed bar, km/h.</summary>
    public const float BarTopKmh = 200f;

    const float BarWidth = 460, BarHeight = 12;

    /// <summary>The goal's colours: a figure on the right side, near the line, past it; and the caption's.</summary>
    internal static readonly Color Good = new(0.3f, 0.9f, 0.4f), Warn = new(1f, 0.8f, 0.2f), Danger = new(1f, 0.3f, 0.25f), Muted = new(0.8f, 0.9f, 1f);

    public UiText? Caption, Left, Right;
    public UiRect? BarFill, Marker;
    public UiImage? BarFillImage;

    SpeedBombMission? bomb;
    PoliceMission? police;
    DemolitionMission? demolition;
    int shownA = int.MinValue, shownB = int.MinValue, shownC = int.MinValue;
    float shownFill = -1;

    static readonly string?[] TimeLeftTexts = new string?[200], MetreTexts = new string?[1000], ArmsInTexts = new string?[40];

    /// <summary>The texts on show, for tests: caption, left and right figure.</summary>
    public (string Caption, string Left, string Right) Texts => (Caption?.Text ?? "", Left?.Text ?? "", Right?.Text ?? "");

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Fill => shownFill;

    /// <summary>Builds the goal box, hidden, on <paramref name="parent"/> (the race HUD, which shows from "Ready").</summary>
    public static MissionGoal Build(SceneObject parent, float top, Color panel)
    {
        var box = UiFactory.Box(parent, "MissionGoal", new Vector2(0.5f, 0), BoxSize, new Vector2(0, top + BoxSize.Y / 2), panel, 12);
        var goal = box.AddComponent(new MissionGoal());
        goal.Caption = UiFactory.Label(box, "GoalCaption", "", new Vector2(0.5f, 0), new Vector2(480, 24), new Vector2(0, 16), 20, Muted, FontStyle.Bold);
        goal.Left = UiFactory.Label(box, "GoalLeft", "", new Vector2(0, 0), new Vector2(230, 34), new Vector2(130, 47), 28, Color.White, FontStyle.BoldItalic, TextAlign.Left);
        goal.Right = UiFactory.Label(box, "GoalRight", "", new Vector2(1, 0), new Vector2(230, 34), new Vector2(-130, 47), 28, Color.White, FontStyle.BoldItalic, TextAlign.Right);
        var bar = UiFactory.Box(box, "GoalBar", new Vector2(0.5f, 0), new Vector2(BarWidth, BarHeight), new Vector2(0, 76), new Color(1, 1, 1, 0.15f), 4);
        var fill = UiFactory.Box(bar, "GoalBarFill", new Vector2(0, 0.5f), new Vector2(0, BarHeight), Vector2.Zero, Good, 4);
        goal.BarFill = fill.GetComponent<UiRect>();
        goal.BarFillImage = fill.GetComponent<UiImage>();
        // The marker rides on the fill, placed from the bar's left edge (the fill starts there whatever its width).
        var marker = UiFactory.Box(fill, "GoalBarMarker", new Vector2(0, 0.5f), new Vector2(3, BarHeight + 8), Vector2.Zero, Color.White);
        goal.Marker = marker.GetComponent<UiRect>();
        marker.SetActive(false);
        box.SetActive(false);
        return goal;
    }

    internal void ShowBomb(SpeedBombMission mission)
    {
        bomb = mission;
        for (int i = 0; i < SpeedTexts.Length; i++) SpeedText(i);
        for (int i = 0; i < ArmsInTexts.Length; i++) ArmsIn(i);
        if (Caption != null) Caption.Text = "SPEED BOMB  -  KEEP ABOVE 60 KM/H";
        Marker?.Object.SetActive(true);
        Marker?.Place(new Vector2(0, 0.5f), new Vector2(3, BarHeight + 8), new Vector2(BarWidth * SpeedBombMission.BombSpeedKmh / BarTopKmh, 0));
        Object.SetActive(true);
    }

    internal void ShowPolice(PoliceMission mission)
    {
        police = mission;
        for (int i = 0; i < TimeLeftTexts.Length; i++) TimeLeft(i);
        for (int i = 0; i < MetreTexts.Length; i++) Metres(i);
        if (Caption != null) Caption.Text = "ESCAPE THE POLICE";
        Object.SetActive(true);
    }

    internal void ShowDemolition(DemolitionMission mission)
    {
        demolition = mission;
        Labels.Fill(WreckedTexts, "Wrecked ");
        Labels.Fill(LeftTexts, "Left ");
        if (Caption != null) Caption.Text = "DEMOLITION  -  RAM AT 160 KM/H OR MORE";
        Object.SetActive(true);
    }

    /// <summary>Brings the figures up to date; the level manager calls it every frame.</summary>
    public void Refresh()
    {
        if (bomb != null) RefreshBomb(bomb);
        else if (police != null) RefreshPolice(police);
        else if (demolition != null) RefreshDemolition(demolition);
    }

    void RefreshBomb(SpeedBombMission m)
    {
        float kmh = m.Level.PlayerController?.CurrentSpeedKmh ?? 0f;
        int speed = (int)MathF.Round(kmh);
        // 0 waiting for "GO!", 1 counting down to the arming, 2 armed, 3 gone off.
        int state = m.bomb ? 2 : m.ArmsAt is { } at ? (m.Level.Time.Time < at ? 1 : 3) : 0;
        int armsIn = state == 1 ? (int)Math.Ceiling(m.ArmsAt!.Value - m.Level.Time.Time) : 0;
        if (speed != shownA && Left != null)
        {
            shownA = speed;
            Left.Text = SpeedText(speed);
            Left.Color = kmh >= SpeedBombMission.BombSpeedKmh ? Good : Danger;
        }
        if ((state != shownB || armsIn != shownC) && Right != null)
        {
            shownB = state;
            shownC = armsIn;
            Right.Text = state switch
            {
                0 => "Not armed",
                1 => ArmsIn(armsIn),
                2 => "ARMED",
                _ => "BOOM",
            };
            Right.Color = state == 2 || state == 3 ? Danger : Warn;
        }
        SetFill(Math.Clamp(kmh / BarTopKmh, 0f, 1f), kmh >= SpeedBombMission.BombSpeedKmh ? Good : Danger);
    }

    void RefreshPolice(PoliceMission m)
    {
        int left = (int)MathF.Ceiling(m.TimeLeft);
        int metres = m.NearestPolice is { } d ? (int)MathF.Floor(d) : -1;
        if (left != shownA && Left != null)
        {
            shownA = left;
            Left.Text = TimeLeft(left);
        }
        if (metres != shownB && Right != null)
        {
            shownB = metres;
            Right.Text = metres < 0 ? "Police -" : Metres(metres);
            Right.Color = metres < 0 ? Muted : metres < 15 ? Danger : metres < 40 ? Warn : Good;
        }
        SetFill(m.TimeLeft / PoliceMission.EscapeSeconds, Muted);
    }

    void RefreshDemolition(DemolitionMission m)
    {
        int wrecked = m.Wrecked, left = m.Left;
        if ((wrecked != shownA || left != shownB) && Left != null && Right != null)
        {
            shownA = wrecked;
            shownB = left;
            Left.Text = Labels.Cached(WreckedTexts, "Wrecked ", wrecked);
            Right.Text = Labels.Cached(LeftTexts, "Left ", left);
            Right.Color = left == 0 ? Good : Warn;
            SetFill(wrecked + left > 0 ? wrecked / (float)(wrecked + left) : 0f, Danger);
        }
    }

    void SetFill(float fraction, Color color)
    {
        if (BarFillImage != null) BarFillImage.Color = color;
        if (MathF.Abs(fraction - shownFill) < 0.002f) return;
        shownFill = fraction;
        float w = BarWidth * fraction;
        BarFill?.Place(new Vector2(0, 0.5f), new Vector2(w, BarHeight), new Vector2(w / 2, 0));
    }

    static readonly string?[] SpeedTexts = new string?[700], WreckedTexts = new string?[10], LeftTexts = new string?[10];

    static string SpeedText(int kmh) => kmh >= 0 && kmh < SpeedTexts.Length
        ? SpeedTexts[kmh] ??= kmh.ToString(CultureInfo.InvariantCulture) + " km/h"
        : kmh.ToString(CultureInfo.InvariantCulture) + " km/h";

    static string ArmsIn(int seconds) => (uint)seconds < (uint)ArmsInTexts.Length
        ? ArmsInTexts[seconds] ??= "Arms in " + seconds.ToString(CultureInfo.InvariantCulture) + " s"
        : "Arms in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";

    /// <summary>Seconds left as "Time left 1:56".</summary>
    public static string TimeLeft(int seconds) => (uint)seconds < (uint)TimeLeftTexts.Length
        ? TimeLeftTexts[seconds] ??= Format(seconds)
        : Format(seconds);

    static string Format(int seconds) => "Time left " + MissionClockView.Format(seconds);

    static string Metres(int metres) => (uint)metres < (uint)MetreTexts.Length
        ? MetreTexts[metres] ??= "Police " + metres.ToString(CultureInfo.InvariantCulture) + " m"
        : "Police 999+ m";
}
