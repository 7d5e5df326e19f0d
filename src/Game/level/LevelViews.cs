using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// Moves the follow camera's object behind a stand-in car (the vehicle package's cars bring their own camera work), a
/// little above and looking ahead along the car's heading.
/// </summary>
public sealed class StandInChaseView : Component
{
    public float Distance = 9f, Height = 3.2f;
    Vector3 eye;
    bool started;

    protected override void OnLateFrame()
    {
        var follow = Object.GetComponent<FollowCamera>();
        var target = follow?.Target;
        if (target is not { IsAlive: true } || target.GetComponent<StandInDrive>() == null) return;
        var t = target.Transform;
        var want = t.Position - t.Forward * Distance + new Vector3(0, Height, 0);
        float k = 1f - MathF.Exp(-6f * Time.DeltaTime);
        eye = started ? Vector3.Lerp(eye, want, k) : want;
        started = true;
        Transform.Position = eye;
        Transform.LookAt(t.Position + t.Forward * 4f + new Vector3(0, 1.2f, 0));
    }
}

/// <summary>The race HUD's speed readout of the player's car.</summary>
public sealed class SpeedReadout : Component
{
    public UiText? Label;
    int shown = -1;

    // The readout's texts, made once per speed shown (reversing shows negative speeds): the label changes most frames
    // while the car speeds up or brakes.
    const int SlowestCached = -100;
    static readonly string?[] Texts = new string?[700];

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
