using System.Numerics;
using ApexDrive.AdsSdk;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>
/// The race HUD of a career level: position and lap, speed, the mission labels and the briefing text, laid out around
/// the top banner (nothing sits in its strip) and around the on-screen driving controls in the bottom corners.
/// </summary>
public static class RaceHud
{
    static readonly Color PanelColour = new(0.05f, 0.07f, 0.1f, 0.82f);
    static readonly Color Outline = new(0, 0, 0, 0.85f);

    /// <summary>Top edge of the HUD's top row, in reference pixels: below the top banner, with a gap.</summary>
    public const float TopRow = HouseAds.TopBannerHeight + 12;

    /// <summary>Top and height of the drift and top-speed counter's box, in reference pixels from the top row.</summary>
    const float CounterTop = 10, CounterHeight = 60;

    /// <summary>
    /// Builds the HUD on the level's canvas and hands its parts to the level manager and the positioning component.
    /// Panels: 0 the race HUD (speed, position), 1–3 spare groups, 4 the set-up panel shown while the level loads (and,
    /// as a warning banner, while the car is off the road).
    /// </summary>
    public static void Build(SceneObject canvas, Level_Manager manager, PositioningSystem positions, string trackName)
    {
        var hud = UiFactory.Group(canvas, "RaceHud", r => r.Stretch());
        var speedBox = UiFactory.Box(hud, "SpeedBox", new Vector2(0.5f, 1), new Vector2(230, 70), new Vector2(0, -50), PanelColour, 12);
        var speed = UiFactory.Label(speedBox, "Speed", "0 km/h", new Vector2(0.5f, 0.5f), new Vector2(220, 64), Vector2.Zero, 36, Color.White, FontStyle.BoldItalic);
        hud.AddComponent(new SpeedReadout { Label = speed });

        var setup = UiFactory.Panel(canvas, "SetupPanel", new Color(0.03f, 0.05f, 0.04f, 0.92f));
        UiFactory.Label(setup, "TrackName", trackName, new Vector2(0.5f, 0.4f), new Vector2(1000, 90), Vector2.Zero, 72, new Color(0.95f, 0.85f, 0.4f), FontStyle.BoldItalic);
        UiFactory.Label(setup, "Preparing", "Preparing the grid…", new Vector2(0.5f, 0.55f), new Vector2(1000, 50), Vector2.Zero, 32, new Color(0.85f, 0.9f, 0.85f));
        OffRoadPanel.AddTo(setup);
        setup.SetActive(false);

        var spare = new SceneObject?[3];
        for (int i = 0; i < spare.Length; i++)
        {
            spare[i] = UiFactory.Group(canvas, "Panel" + (i + 1), r => r.Stretch());
            spare[i]!.SetActive(false);
        }
        manager.Panels = [hud, spare[0], spare[1], spare[2], setup];

        manager.Go = Briefing(canvas, "Go", new Vector2(0.5f, 0.36f), new Vector2(1060, 100), 64, new Color(1, 0, 0, 1), FontStyle.Bold);
        manager.failReason = Briefing(canvas, "failReason", new Vector2(0.5f, 0.47f), new Vector2(1000, 70), 44, new Color(1f, 0.3f, 0.2f), FontStyle.Bold);
        manager.failReason.Enabled = false;
        manager.Informationtext = Briefing(canvas, "Informationtext", new Vector2(0.5f, 0.56f), new Vector2(1000, 60), 40, new Color(1f, 0.85f, 0.2f), FontStyle.Bold);
        manager.Informationtext.Enabled = false;
        // The drift and top-speed counter and the qualifying clock, in the HUD's dark rounded boxes in the top row under
        // the banner, clear of the briefing lines below them (the counter shows from the briefing on).
        manager.drifttxt = UiFactory.Label(canvas, "drifttxt", "", new Vector2(0.5f, 0), new Vector2(460, CounterHeight), new Vector2(0, TopRow + CounterTop + CounterHeight / 2), 34, new Color(1f, 0.85f, 0.25f), FontStyle.BoldItalic);
        manager.drifttxt.Object.AddComponent(new UiImage { Color = PanelColour, CornerRadius = 12 });
        manager.drifttxt.Object.SetActive(false);
        var timeimage = UiFactory.Box(canvas, "timeimage", new Vector2(0.5f, 0), new Vector2(230, 80), new Vector2(0, TopRow + 45), PanelColour, 12);
        UiFactory.Label(timeimage, "TimeCaption", "TIME", new Vector2(0.5f, 0.22f), new Vector2(220, 26), Vector2.Zero, 20, new Color(0.8f, 0.9f, 1f), FontStyle.Bold);
        manager.timetxt = UiFactory.Label(timeimage, "timetxt", "120", new Vector2(0.5f, 0.66f), new Vector2(220, 44), Vector2.Zero, 40, Color.White, FontStyle.BoldItalic);
        manager.timeimage = timeimage;
        timeimage.SetActive(false);

        var posBox = UiFactory.Box(hud, "PositionBox", new Vector2(0, 0), new Vector2(230, 100), new Vector2(135, TopRow + 50), PanelColour, 12);
        positions.positionTextUI = UiFactory.Label(posBox, "PositionText", "Pos: 3/3", new Vector2(0.5f, 0.28f), new Vector2(220, 44), Vector2.Zero, 34, Color.White, FontStyle.Bold);
        positions.TotalLapTextUI = UiFactory.Label(posBox, "LapText", "Lap: 1/ 2", new Vector2(0.5f, 0.72f), new Vector2(220, 40), Vector2.Zero, 28, new Color(0.8f, 0.9f, 1f));
        // The mission's goal (speed bomb, police escape, demolition) in the same slot, with the race HUD from "Ready" on.
        manager.Goal = MissionGoal.Build(hud, TopRow, PanelColour);
        manager.Mission.BuildGoal(manager.Goal);
        // The mission's own time limit (drift, top speed, demolition) counts down from "GO!" just under the goal box, or
        // under the drift and top-speed counter where there is none.
        if (manager.Mission.Clock is { } clock)
        {
            float above = manager.Goal.Object.ActiveSelf ? MissionGoal.BoxSize.Y : CounterTop + CounterHeight;
            manager.ClockView = MissionClockView.Build(canvas, TopRow + above + MissionClockView.Gap, PanelColour, clock);
        }
        positions.positionTextUI.Object.SetActive(false);
        positions.TotalLapTextUI.Object.SetActive(false);
        // The box shows with its labels, in the race only.
        posBox.SetActive(false);
        manager.Object.AddComponent<LapTimer>();
    }

    /// <summary>A big line of text over the scene, outlined so it reads over sky, road and cars alike.</summary>
    static UiText Briefing(SceneObject canvas, string name, Vector2 anchor, Vector2 size, float fontSize, Color color, FontStyle style, float y = 0)
    {
        var t = UiFactory.Label(canvas, name, "", anchor, size, new Vector2(0, y), fontSize, color, style);
        t.Outline = Outline;
        return t;
    }
}
