using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Game.Level;

/// <summary>
/// The player car's level script: counts checkpoints and laps, hands the start/finish line to the level's mission, fails the
/// level on a fall and blows the car up when the speed bomb asks for it.
/// </summary>
public sealed class Player_Car : Component, ILapCount
{
    Level_Manager? manager;
    public bool blast;
    public int M_CP;
    public int lap = 1;
    public SceneObject[] AllCP = [];

    readonly ContactFilter contacts = new();

    public int GetLapCount() => lap;

    protected override void OnFirstRun()
    {
        manager = Engine.FindFirst<Level_Manager>();
        AllCP = Engine.FindAllWithTag(TrackTags.Checkpoint).ToArray();
    }

    protected override void OnFrame()
    {
        if (!blast) return;
        var templates = manager?.Blastparts ?? Level_Manager.Current(Engine)?.Blastparts ?? [];
        Blastparts.SpawnAt(Object, templates);
        blast = false;
        Engine.Destroy(Object);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (LevelState.Mode == GameType.MultiPlayer) return;
        if (!other.Enabled) return;
        if (!contacts.Enter(other)) return;

        var tag = other.Object.Tag;
        if (tag == TrackTags.Checkpoint)
        {
            if (manager == null) return;
            manager.CP++;
            M_CP++;
            other.Enabled = false;
        }
        if (tag == TrackTags.Fall) LevelState.Failed(this, FailReason.FellOff);
        if (tag != TrackTags.Line || manager == null) return;

        manager.Mission.LineCrossed(this, manager.CP);
    }

    protected override void OnTriggerLeft(Collider other) => contacts.Leave(other);

    /// <summary>Shows the missed-checkpoints message for 5 s (the race's line with too few checkpoints).</summary>
    public void ShowMissedCheckpoints() => StartSequence(reasonfail());

    IEnumerable<Wait> reasonfail()
    {
        var label = Level_Manager.Current(Engine)?.failReason;
        if (label == null) yield break;
        label.Enabled = true;
        label.Text = "    You Missed Check Points  ";
        yield return Wait.Seconds(5);
        label.Enabled = false;
    }
}
