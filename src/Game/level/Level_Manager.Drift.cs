using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The drift: long gearing and the drift preset; the level counts the frames in which the car is drifting and is won
/// at 4000. The counter counts frames, not seconds: the window runs at its default cap of 60 frames a second and a
/// headless frame is 1/60 s, so the total asks for a little over a minute of drifting.
/// </summary>
public sealed partial class Level_Manager
{
    /// <summary>Frames of drifting that win the drift mission.</summary>
    public const int DriftTarget = 4000;

    const string DriftPrefix = "Total Drift =4000 / ";
    static readonly string?[] DriftTexts = new string?[DriftTarget + 1];
    int driftShown = -1;

    IEnumerable<Wait> Driftt()
    {
        OpeningBeat();
        FillTexts(DriftTexts, DriftPrefix);
        drift = true;
        drifttxt?.Object.SetActive(true);
        yield return Wait.Seconds(1);
        TitleBeat("Mission Drift");
        yield return Wait.Seconds(2);
        Say("Drift at Least 4000m", 10);
        yield return Wait.Seconds(3);
        Say("Ready", 2);
        Show(0, true);
        yield return Wait.Seconds(1);
        MissionStartSignal();
        yield return Wait.Seconds(0.5);
        RemoveGo();
    }

    void DriftCheck()
    {
        if (!drift) return;
        if (driftShown != driftvalue && drifttxt != null)
        {
            driftShown = driftvalue;
            drifttxt.Text = CachedText(DriftTexts, DriftPrefix, driftvalue);
        }
        LevelcompletePoint?.SetActive(false);
        if (PlayerController is { IsDrifting: true }) driftvalue++;
        if (driftvalue >= DriftTarget) LevelState.Complete(this);
    }

    /// <summary>Makes every text of a label cache up front, so the frames that show them allocate nothing.</summary>
    static void FillTexts(string?[] cache, string prefix)
    {
        for (int i = 0; i < cache.Length; i++) cache[i] ??= prefix + i;
    }

    /// <summary>A label text "prefix + value", made once per value that fits the cache.</summary>
    static string CachedText(string?[] cache, string prefix, int value)
    {
        if ((uint)value >= (uint)cache.Length) return prefix + value;
        return cache[value] ??= prefix + value;
    }

    static void DriftAutodrive(Level_Manager level, ComputerDriver driver) => driver.Drift = true;
}
