using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>The race HUD's speed readout of the player's car.</summary>
public sealed class SpeedReadout : Component
{
    public UiText? Label;
    int shown = -1;

    // The readout's texts, made once per speed shown (reversing shows negative speeds): the label changes most frames
    // while the car speeds up or brakes.
    const int SlowestCached = -100;
    static readonly string?[] Texts = new string?[700];

    // Made when the first level starts, so a car that keeps finding new speeds (the top-speed mission) allocates nothing.
    protected override void OnCreated()
    {
        for (int i = 0; i < Texts.Length; i++) Texts[i] ??= (i + SlowestCached) + " km/h";
    }

    static string TextFor(int kmh)
    {
        uint slot = (uint)(kmh - SlowestCached);
        if (slot >= (uint)Texts.Length) return kmh + " km/h";
        return Texts[slot] ??= kmh + " km/h";
    }

    protected override void OnFrame()
    {
        var car = Level_Manager.Current(Engine)?.PlayerCar;
        if (Label == null || car is not { Object.IsAlive: true }) return;
        int kmh = (int)MathF.Round(Level_Manager.SpeedOf(car.Object));
        if (kmh == shown) return;
        shown = kmh;
        Label.Text = TextFor(kmh);
    }
}
