using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Content.Multiplayer;

/// <summary>The free-drive HUD: the speedometer in the top row, as in a race, and the map on the left edge.</summary>
public static class FreeDriveHud
{
    /// <summary>Builds the HUD's canvas.</summary>
    public static SceneObject Build(Engine engine, TrackPath path)
    {
        var canvas = UiFactory.Canvas(engine, "FreeDriveCanvas", sortOrder: 5);
        var hud = UiFactory.Group(canvas, "FreeDriveHud", r => r.Stretch());
        var box = UiFactory.Box(hud, "SpeedBox", new Vector2(0.5f, 1), new Vector2(230, 70), new Vector2(0, -50), new Color(0.05f, 0.07f, 0.1f, 0.72f), 12);
        box.GetComponent<UiRect>()!.BlocksPresses = false;
        var speed = UiFactory.Label(box, "Speed", "0 km/h", new Vector2(0.5f, 0.5f), new Vector2(220, 64), Vector2.Zero, 36, Color.White, FontStyle.BoldItalic);
        hud.AddComponent(new Speedometer { Label = speed });
        Minimap.Build(hud, path);
        return canvas;
    }
}

/// <summary>Shows the speed of the player's car, whatever scene it drives in, rounded to the km/h.</summary>
public sealed class Speedometer : Component
{
    public UiText? Label;
    int shown = int.MinValue;
    const int Slowest = -100;
    static readonly string?[] Texts = new string?[600];

    protected override void OnCreated()
    {
        for (int i = 0; i < Texts.Length; i++) Texts[i] ??= (i + Slowest) + " km/h";
    }

    protected override void OnFrame()
    {
        if (Label == null || VehicleSceneManager.For(Engine).PlayerVehicle is not { IsAlive: true } car) return;
        int kmh = (int)MathF.Round(car.CurrentSpeedKmh);
        if (kmh == shown) return;
        shown = kmh;
        uint slot = (uint)(kmh - Slowest);
        Label.Text = slot < (uint)Texts.Length ? Texts[slot]! : kmh + " km/h";
    }
}
