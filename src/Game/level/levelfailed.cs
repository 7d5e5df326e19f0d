using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

#pragma warning disable CS8981 // the component keeps its lower-case name
namespace ApexDrive.Game.Level;

/// <summary>
/// On the player's car: a second off-road watcher with a 15-second allowance kept in the process-wide
/// <see cref="blasttime"/>. While the car is off the road it shows the level manager's panel 4 (the off-road warning)
/// and counts down; below zero it fails the level. On the road it holds the allowance at 15 and hides the panel.
/// </summary>
public sealed class levelfailed : Component
{
    /// <summary>Seconds off the road this watcher allows.</summary>
    public const float Allowance = 15f;

    /// <summary>True while the car is on the road.</summary>
    public bool onroad;
    /// <summary>Seconds left before failure; one value for the whole process, reset by the first frame on the road.</summary>
    public static float blasttime;
    Level_Manager? manager;

    readonly RoadContacts road = new();

    protected override void OnFirstRun()
    {
        onroad = true;
        manager = Engine.FindFirst<Level_Manager>();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (road.Enter(other)) onroad = true;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (road.Leave(other)) onroad = false;
    }

    protected override void OnFrame()
    {
        if (manager is not { IsAlive: true }) return;
        var panel = manager.Panels.Length > 4 ? manager.Panels[4] : null;
        if (onroad)
        {
            blasttime = Allowance;
            if (panel != null && panel.ActiveSelf) panel.SetActive(false);
        }
        else
        {
            blasttime -= Time.DeltaTime;
            if (panel != null && !panel.ActiveSelf) panel.SetActive(true);
        }
        if (blasttime < 0)
        {
            // The failure is started again on each such frame; once the level has an outcome the repeats would only
            // show the same panel again (or put "Level Failed" over a win), so they stop at the level's first outcome.
            if (manager.Outcome == null) LevelState.Failed(this, FailReason.OffRoad);
            Engine.Log.Info("blasttime");
        }
    }
}
