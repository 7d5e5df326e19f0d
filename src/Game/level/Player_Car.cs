using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Game.Level;

/// <summary>
/// The player car's level script: counts checkpoints and laps, decides the race at the start/finish line, fails the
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

        bool enough = manager.CP >= Mission.CheckpointsPerLap;
        switch (Level_Manager.Mission.Line)
        {
            case LineRule.Laps when !enough:
                StartSequence(reasonfail());
                Engine.Log.Info("Global Failed");
                break;
            case LineRule.Laps:
                if (lap >= 2 && PositioningSystem.instance is { IsAlive: true } ps && ps.CalculatePlayerRank() == 1)
                {
                    manager.PlayerCarWins = true;
                    LevelState.Complete(this);
                }
                else
                {
                    lap++;
                    manager.CP = 0;
                    foreach (var cp in AllCP)
                        if (cp.IsAlive && cp.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
                }
                break;
            case LineRule.Checkpoints when enough:
                LevelState.Complete(this);
                break;
            case LineRule.Demolition:
                if (enough && !Enemy_Car.AnyRemaining(Engine)) LevelState.Complete(this);
                else LevelState.Failed(this, enough ? FailReason.OpponentsLeft : FailReason.MissedCheckpoints);
                break;
        }
    }

    protected override void OnTriggerLeft(Collider other) => contacts.Leave(other);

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
