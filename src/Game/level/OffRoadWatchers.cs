using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>Puts the off-road watchers on a player car and dresses the level's panel that warns while the car is off the road.</summary>
public static class OffRoadWatchers
{
    /// <summary>Adds <see cref="RoadDetector"/> and <see cref="levelfailed"/> to a player car (once).</summary>
    public static void AddTo(SceneObject car)
    {
        if (car.GetComponent<RoadDetector>() == null) car.AddComponent<RoadDetector>();
        if (car.GetComponent<levelfailed>() == null) car.AddComponent<levelfailed>();
    }
}

/// <summary>
/// The level manager's panel 4 in its two roles: while the level is set up it covers the screen with the track's
/// name; once the player's car is on the track it is shown only while the car is off the road, and then it is a
/// warning banner that leaves the view and the driving controls free.
/// </summary>
public sealed class OffRoadPanel : Component
{
    public SceneObject[] SetupContent = [];
    public SceneObject? Warning;
    Color backdrop;

    /// <summary>Adds the warning banner and this component to <paramref name="panel"/>, whose present children are its set-up content.</summary>
    public static OffRoadPanel AddTo(SceneObject panel)
    {
        var setup = new List<SceneObject>();
        foreach (var child in panel.Transform.Children) setup.Add(child.Object);
        var warning = UiFactory.Box(panel, "OffRoadWarning", new Vector2(0.5f, 0), new Vector2(520, 64), new Vector2(0, 190), new Color(0.55f, 0.06f, 0.04f, 0.85f), 14);
        warning.GetComponent<UiRect>()!.BlocksPresses = false;
        UiFactory.Label(warning, "OffRoadText", "Get back on the road!", new Vector2(0.5f, 0.5f), new Vector2(500, 60), Vector2.Zero, 36, Color.White, FontStyle.Bold);
        warning.SetActive(false);
        return panel.AddComponent(new OffRoadPanel { SetupContent = setup.ToArray(), Warning = warning });
    }

    protected override void OnCreated() => backdrop = Object.GetComponent<UiImage>()?.Color ?? Color.Black;

    protected override void OnEnabled()
    {
        bool offRoad = Level_Manager.Current(Engine)?.PlayerCar != null;
        if (Object.GetComponent<UiImage>() is { } image) image.Color = offRoad ? backdrop with { A = 0 } : backdrop;
        if (Object.GetComponent<UiRect>() is { } rect) rect.BlocksPresses = !offRoad;
        foreach (var o in SetupContent) o.SetActive(!offRoad);
        Warning?.SetActive(offRoad);
    }
}
