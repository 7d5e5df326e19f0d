using System.Globalization;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.Multiplayer;

/// <summary>The race map's HUD line: how many checkpoints this device's car has passed of those the line needs.</summary>
public sealed class CheckpointReadout : Component
{
    public UiText? Label;
    int shown = -1;

    // Every count's line, made with the class: made at each checkpoint, the line allocated mid-race.
    static readonly string[] Lines = MakeLines();

    static string[] MakeLines()
    {
        var lines = new string[Multi_Manager.CheckpointsToFinish];
        for (int n = 0; n < lines.Length; n++)
            lines[n] = "Checkpoints " + n.ToString(CultureInfo.InvariantCulture) + "/" + Multi_Manager.CheckpointsToFinish.ToString(CultureInfo.InvariantCulture);
        return lines;
    }

    protected override void OnFrame()
    {
        if (Label == null || Multi_Manager.instance?.PlayerCar?.GetComponent<RoomRaceCar>() is not { } car) return;
        int n = car.Checkpoints;
        if (n == shown) return;
        shown = n;
        Label.Text = n >= Multi_Manager.CheckpointsToFinish ? "To the line!" : Lines[Math.Max(0, n)];
    }
}
