using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>The top speed: won the frame the car reaches 320 km/h; the label shows the speed rounded half to even.</summary>
public sealed partial class Level_Manager
{
    /// <summary>Speed that wins the top-speed mission, km/h.</summary>
    public const float TopSpeedTarget = 320f;

    const string TopSpeedPrefix = "Top Speed = 320 / ";
    static readonly string?[] TopSpeedTexts = new string?[600];
    int topSpeedShown = int.MinValue;

    IEnumerable<Wait> Reachattopspeed()
    {
        OpeningBeat();
        FillTexts(TopSpeedTexts, TopSpeedPrefix);
        ReachatTopSpeed = true;
        drifttxt?.Object.SetActive(true);
        yield return Wait.Seconds(1);
        TitleBeat("Mission Top Speed");
        yield return Wait.Seconds(2);
        Say("Reach at the top speed of 320kmh", 12);
        yield return Wait.Seconds(4);
        Say("Ready", 2);
        Show(0, true);
        yield return Wait.Seconds(1);
        MissionStartSignal();
        yield return Wait.Seconds(0.5);
        RemoveGo();
    }

    /// <summary>The whole number a speed or a time is shown as: rounded to the nearest, a value halfway to the even one.</summary>
    public static int Shown(float value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>The top-speed label's text for a speed.</summary>
    public static string TopSpeedText(float kmh) => CachedText(TopSpeedTexts, TopSpeedPrefix, Shown(kmh));

    void TopSpeedCheck()
    {
        if (!ReachatTopSpeed) return;
        LevelcompletePoint?.SetActive(false);
        float speed = PlayerController?.CurrentSpeedKmh ?? 0f;
        int shown = Shown(speed);
        if (shown != topSpeedShown && drifttxt != null)
        {
            topSpeedShown = shown;
            drifttxt.Text = TopSpeedText(speed);
        }
        if (speed >= TopSpeedTarget) LevelState.Complete(this);
    }

    static void TopSpeedAutodrive(Level_Manager level, ComputerDriver driver) => driver.FlatOut = true;
}
