/*
 * Plays the race's briefing and countdown as one timed sequence, ending with the cars' release.
 * The waits put "3" at 11 s, "2" at 13 s, "1" at 15 s and "GO!" at 16 s. AllCarsSetting holds the
 * opponents' bodies, so the sequence has to let them go itself.
 */
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>The race: two laps against two opponents, won by crossing the line first.</summary>
public sealed partial class Level_Manager
{
    IEnumerable<Wait> Start_Race()
    {
        var follow = Follow;
        CinematicCamera?.SetActive(true);
        if (follow != null) follow.CameraOn = false;
        yield return Wait.Seconds(1);
        Show(4, false);
        if (Go != null) Go.Color = new(1, 0, 0, 1);
        yield return Wait.Seconds(1);
        Say("Mission: Race", -1);
        yield return Wait.Seconds(2);
        Say("Complete The Race At 1st Position", 0);
        yield return Wait.Seconds(3);
        Say("1 Lap,1 Winner", 1);
        yield return Wait.Seconds(2);
        Say("Ready", 2);
        yield return Wait.Seconds(2);
        Say("3", 3);
        yield return Wait.Seconds(2);
        Say("2", 4);
        yield return Wait.Seconds(2);
        Say("1", 5);
        Show(0, true);
        if (PositioningSystem.instance is { IsAlive: true } ps)
        {
            ps.positionTextUI?.Object.SetActive(true);
            ps.TotalLapTextUI?.Object.SetActive(true);
            // The labels can show only while the object above them is active too.
            ps.positionTextUI?.Object.Transform.Parent?.Object.SetActive(true);
        }
        yield return Wait.Seconds(1);

        CinematicCamera?.SetActive(false);
        // The camera was looked up before the waits, so it may have gone since.
        if (follow is { IsAlive: true }) follow.CameraOn = true;
        AllowEveryCar();
        // Permission to drive is not enough for the opponents: their bodies stay kinematic until
        // this call.
        SetOpponentsHeld(false);
        if (Go != null)
        {
            Go.Style = FontStyle.Italic;
            Go.Color = new(0, 1, 0, 1);
            Go.Text = "GO!";
        }
        Audio?.PlaySound(6);
        if (follow is { IsAlive: true }) follow.Mode = FollowCameraMode.ThirdPerson;
        yield return Wait.Seconds(0.5);
        RemoveGo();
    }
}
