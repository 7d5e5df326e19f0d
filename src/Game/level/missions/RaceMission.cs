using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The race: two laps against two opponents, won by crossing the line first after two laps; an opponent that
/// finishes first loses it.
/// </summary>
public sealed class RaceMission : Mission
{
    public override RaceType Kind => RaceType.Race;
    public override int Opponents => 2;
    public override bool OpponentsFinish => true;

    /// <summary>Race time in seconds for two and three stars.</summary>
    public override MissionScore Score { get; } = new(ScoreUnit.Time, LowerIsBetter: true, TwoStars: 240, ThreeStars: 210);

    public override IEnumerable<Wait> Sequence() => Start_Race();

    /// <summary>The briefing and countdown.</summary>
    public IEnumerable<Wait> Start_Race() => BriefingThenCountdown();

    protected internal override IEnumerable<Wait> Briefing()
    {
        var m = Level;
        m.CinematicCamera?.SetActive(true);
        if (m.Follow is { } follow) follow.CameraOn = false;
        yield return Wait.Seconds(1);
        // The briefing's big lines would print over the rivals' name tags in the fly-by: they come back at "GO!".
        m.HideNameTags(true);
        m.Show(4, false);
        if (m.Go != null) m.Go.Color = new(1, 0, 0, 1);
        yield return Wait.Seconds(1);
        m.Say("Mission: Race", -1);
        yield return Wait.Seconds(2);
        m.Say("Complete The Race At 1st Position", 0);
        yield return Wait.Seconds(3);
        m.Say("1 Lap,1 Winner", 1);
        yield return Wait.Seconds(2);
    }

    protected internal override IEnumerable<Wait> Countdown()
    {
        var m = Level;
        m.Say("Ready", 2);
        m.HideNameTags(true);
        yield return Wait.Seconds(2);
        m.Say("3", 3);
        yield return Wait.Seconds(2);
        m.Say("2", 4);
        yield return Wait.Seconds(2);
        m.Say("1", 5);
        m.Show(0, true);
        if (PositioningSystem.instance is { IsAlive: true } ps)
        {
            ps.positionTextUI?.Object.SetActive(true);
            ps.TotalLapTextUI?.Object.SetActive(true);
            ps.positionTextUI?.Object.Transform.Parent?.Object.SetActive(true);
        }
        yield return Wait.Seconds(1);

        var follow = m.Follow;
        m.CinematicCamera?.SetActive(false);
        if (follow is { IsAlive: true }) follow.CameraOn = true;
        m.AllowEveryCar();
        m.SetOpponentsHeld(false);
        m.HideNameTags(false);
        if (m.Go != null)
        {
            m.Go.Style = FontStyle.Italic;
            m.Go.Color = new(0, 1, 0, 1);
            m.Go.Text = "GO!";
        }
        m.Audio?.PlaySound(6);
        if (follow is { IsAlive: true }) follow.Mode = FollowCameraMode.ThirdPerson;
        yield return Wait.Seconds(0.5);
        m.RemoveGo();
    }

    /// <summary>
    /// A crossing with fewer than 7 checkpoints shows the missed-checkpoints message; one with 7 or more wins from
    /// lap 2 on in first place, else starts the next lap with every checkpoint armed again.
    /// </summary>
    public override void LineCrossed(Player_Car car, int checkpoints)
    {
        var m = Level;
        if (checkpoints < CheckpointsPerLap)
        {
            car.ShowMissedCheckpoints();
            m.Engine.Log.Info("Global Failed");
            return;
        }
        if (car.lap >= 2 && PositioningSystem.instance is { IsAlive: true } ps && ps.CalculatePlayerRank() == 1)
        {
            m.PlayerCarWins = true;
            LevelState.Complete(car);
            return;
        }
        car.lap++;
        m.CP = 0;
        foreach (var cp in car.AllCP)
            if (cp.IsAlive && cp.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
    }
}
