using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Game.Level;

/// <summary>
/// One mission kind of the career, played by one level: its own state, its briefing-and-countdown sequence, the check
/// the level manager runs every frame, what the start/finish line does for the player's car, what a reset to the road
/// does to it, its goal on the HUD and how its result is measured for the level's record. The scene builder makes the
/// level's mission and hands it to the level manager, which attaches it when it is created.
/// </summary>
public abstract class Mission
{
    /// <summary>Checkpoints a lap needs before the line counts it.</summary>
    public const int CheckpointsPerLap = 7;

    /// <summary>Final drive ratio of the player's car in every kind but the drift.</summary>
    public const float StandardFinalDrive = 3.24f;

    /// <summary>The level manager playing this mission (set when the manager is created).</summary>
    public Level_Manager Level { get; private set; } = null!;

    /// <summary>The mission kind.</summary>
    public abstract RaceType Kind { get; }

    /// <summary>Opponents spawned at "E1P", "E2P", "E3P" in order.</summary>
    public virtual int Opponents => 0;

    /// <summary>Driving-behaviour preset of the vehicle package.</summary>
    public virtual int Preset => BehaviourPreset.Standard;

    /// <summary>Final drive ratio of the player's car.</summary>
    public virtual float FinalDrive => StandardFinalDrive;

    /// <summary>True when the kind has a per-frame check (the kinds decided at the line have none).</summary>
    public virtual bool HasFrameCheck => false;

    /// <summary>An opponent that crosses the line after its first lap finishes the race (and beats a player who has not won).</summary>
    public virtual bool OpponentsFinish => false;

    /// <summary>The player's ram wrecks an opponent (the demolition mission).</summary>
    public virtual bool RamWrecks => false;

    /// <summary>
    /// How the mission's result is measured for the level's record: the better value of two and how it is shown.
    /// </summary>
    public abstract MissionScore Score { get; }

    /// <summary>Makes the mission object of a kind, with its initial state.</summary>
    public static Mission Create(RaceType kind) => kind switch
    {
        RaceType.Race => new RaceMission(),
        RaceType.Bomb => new SpeedBombMission(),
        RaceType.Drift => new DriftMission(),
        RaceType.Police => new PoliceMission(),
        RaceType.TopSpeed => new TopSpeedMission(),
        RaceType.DestroyCars => new DemolitionMission(),
        RaceType.TimeRace => new QualifyingMission(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a mission kind"),
    };

    internal void Attach(Level_Manager level) => Level = level;

    /// <summary>
    /// The kind's briefing-and-countdown sequence (Start_Race, Bombb, Driftt, Policee, Reachattopspeed, destroycars,
    /// timee), a timed sequence of the level manager.
    /// </summary>
    public abstract IEnumerable<Wait> Sequence();

    /// <summary>True while the sequence runs its briefing, the fly-by a press may skip.</summary>
    public bool InBriefing { get; private set; }

    /// <summary>The briefing, then the countdown: what each kind's sequence is made of.</summary>
    protected IEnumerable<Wait> BriefingThenCountdown()
    {
        // The countdown's routine is made with the briefing's and runs only when the fly-by is done: made then, it
        // was an allocation in the middle of the level's frames.
        var countdown = Countdown();
        InBriefing = true;
        foreach (var w in Briefing()) yield return w;
        InBriefing = false;
        foreach (var w in countdown) yield return w;
    }

    /// <summary>
    /// The countdown of the kinds without numbers: "Ready" with the race HUD for a second, then the start signal
    /// (with the kind's own start actions) and, half a second later, the last beat.
    /// </summary>
    protected IEnumerable<Wait> ReadyThenGo(Action? atReady = null, Action? atGo = null)
    {
        var m = Level;
        m.Say("Ready", 2);
        atReady?.Invoke();
        m.Show(0, true);
        yield return Wait.Seconds(1);
        m.MissionStartSignal();
        Clock?.Start(m.Time.Time);
        atGo?.Invoke();
        yield return Wait.Seconds(0.5);
        m.RemoveGo();
    }

    /// <summary>The fly-by was skipped: the briefing is over.</summary>
    internal void EndBriefing() => InBriefing = false;

    /// <summary>The opening, title and briefing beats, while the cinematic camera flies over the grid.</summary>
    protected internal abstract IEnumerable<Wait> Briefing();

    /// <summary>From "Ready" to the last beat: the part a skipped fly-by goes straight to.</summary>
    protected internal abstract IEnumerable<Wait> Countdown();

    /// <summary>The per-frame check; it does nothing until the sequence arms it.</summary>
    public virtual void FrameCheck() { }

    /// <summary>
    /// The kind's own time limit from "GO!", for the kinds whose rules alone would never lose the level (the drift, the
    /// top speed and the demolition); null for the others.
    /// </summary>
    public virtual MissionClock? Clock => null;

    /// <summary>
    /// Runs the time limit after the frame's check, so a mission won on the limit's last frame is won: once the level
    /// has an outcome the clock stops, and when it runs out first the level fails, once, out of time.
    /// </summary>
    internal void RunClock()
    {
        if (Clock is not { Running: true } clock) return;
        if (Level.Outcome.HasValue)
        {
            clock.Stop();
            return;
        }
        if (!clock.Check(Level.Time.Time)) return;
        Level.Engine.Log.Info("out of time");
        LevelState.Failed(Level, FailReason.OutOfTime);
    }

    /// <summary>
    /// The player's car has entered the line; <paramref name="checkpoints"/> is the count of the current lap. Does
    /// nothing unless the kind is decided at the line.
    /// </summary>
    public virtual void LineCrossed(Player_Car car, int checkpoints) { }

    /// <summary>How the computer driver is set up to play the kind when it drives the player's car for the whole level.</summary>
    public virtual void Autodrive(ComputerDriver driver) { }

    /// <summary>True when a reset to the road gives the car back the speed it had when the reset was asked for.</summary>
    public virtual bool KeepsSpeedThroughReset => false;

    /// <summary>A reset to the road has begun: the screen fades out.</summary>
    public virtual void ResetStarted() { }

    /// <summary>The car has been set down on the road; the screen fades in.</summary>
    public virtual void ResetSetDown(ResetToRoad reset) { }

    /// <summary>Builds the mission's goal display on the HUD's goal slot (top centre, under the banner).</summary>
    public virtual void BuildGoal(MissionGoal goal) { }

    /// <summary>The figure the level's record keeps for a won level (a time in seconds, a count, a speed).</summary>
    public virtual double Figure(LapTimer? timer) => timer?.RaceSeconds ?? 0;

    /// <summary>The time scale's game time of this frame.</summary>
    protected float DeltaTime => Level.Time.DeltaTime;

    /// <summary>True while a reset to the road fades the screen out and in.</summary>
    protected bool Resetting => Level.Engine.FindFirst<ResetToRoad>() is { Resetting: true };
}
