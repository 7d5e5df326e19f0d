using ApexDrive.Game.Content.Tracks;
using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The career level's manager: finds the tagged spawn points, spawns the chosen car and the mission's opponents, runs
/// the mission's briefing and countdown up to the start signal, and every frame the checks that win or lose the
/// mission. What differs between mission kinds is the level's <see cref="Mission"/> object, one class per kind in the
/// missions folder, which the scene builder hands to the level.
/// </summary>
public sealed partial class Level_Manager : Component
{
    public SceneObject?[] Panels = new SceneObject?[5];
    public Template[] All_Player_Cars = [];
    public Template[] All_Enemy_Cars = [];
    public Template[] Blastparts = [];
    /// <summary>The wreck effects made with a level where cars are wrecked; null elsewhere.</summary>
    public WreckEffects? Wrecks;
    Transform?[] EnemyCarPositions = new Transform?[3];
    public Transform? PlayerSpawnPositon;
    public Transform? PlayerCar;
    public Template? Policecar;
    public SceneObject? timeimage;
    public SceneObject? CinematicCamera;
    SceneObject? LevelcompletePoint;
    public UiText? drifttxt;
    public UiText? timetxt;
    public UiText? Go;
    public UiText? Informationtext;
    public UiText? failReason;
    public int CP;
    public bool PlayerCarWins;
    public Audio_Manager? Audio;
    public static Level_Manager? instance;
#pragma warning disable CS0169 // declared by the level, used by no operation
    int Carno;
    bool destroyCar, adbool, adbool2;
#pragma warning restore CS0169

    /// <summary>
    /// The mission this level plays, handed over by the scene builder; a level built without one plays a race. Its
    /// state (the speed bomb's switch, the drift counter, the police clock and so on) lives in the mission object.
    /// </summary>
    public Mission Mission = new RaceMission();

    /// <summary>The environment of the level, handed over by the scene builder.</summary>
    public LevelType Environment = LevelType.Forest;

    /// <summary>The level's goal display on the HUD, top centre under the banner.</summary>
    public MissionGoal? Goal;

    /// <summary>The countdown of the mission's own time limit on the HUD, under the goal (null for kinds without one).</summary>
    public MissionClockView? ClockView;

    /// <summary>The first outcome the level reached: true won, false lost, null while the level goes on.</summary>
    public bool? Outcome { get; private set; }

    /// <summary>The level-complete trigger found at set-up (null before, or once an opponent's finish removed it).</summary>
    public SceneObject? LevelCompletePoint => LevelcompletePoint is { IsAlive: true } lc ? lc : null;

    /// <summary>The level manager of this engine's current level, or null (a manager of an unloaded level counts as absent).</summary>
    public static Level_Manager? Current(Engine engine) =>
        instance is { IsAlive: true } m && m.Engine == engine ? m : null;

    /// <summary>Why the level was lost: the reason given with its first failure, or None.</summary>
    public FailReason FailureReason { get; private set; }

    /// <summary>True when the command line put the computer driver on the player's car for the whole level.</summary>
    bool Autodrive => Engine.Services.Find<GameLaunch>() is { Autodrive: true };

    /// <summary>Keeps the reason of the level's first failure (later ones, or any after a win, are ignored).</summary>
    internal void NoteFailReason(FailReason reason)
    {
        if (Outcome.HasValue || FailureReason != FailReason.None) return;
        FailureReason = reason;
    }

    /// <summary>Notes an outcome; returns true for the level's first one.</summary>
    internal bool RecordOutcome(bool won)
    {
        if (Outcome.HasValue) return false;
        Outcome = won;
        NoteResult(won);
        if (won) Engine.Log.Info("level outcome: completed");
        else Engine.Log.Info("level outcome: failed (" + FailureReason + ")");
        return true;
    }

    /// <summary>A car's speed in km/h, read from its vehicle controller (the player's or an opponent's), 0 without one.</summary>
    public static float SpeedOf(SceneObject car) => car.GetComponentInParent<DrivenCar>()?.CurrentSpeedKmh ?? 0f;

    /// <summary>The player car's vehicle controller, or null before the car is spawned or once it has exploded.</summary>
    internal VehicleController? PlayerController =>
        PlayerCar is { Object.IsAlive: true } car ? car.Object.GetComponentInParent<VehicleController>() : null;

    protected override void OnCreated()
    {
        instance = this;
        Mission.Attach(this);
        StartSequence(Check_All_Systems());
    }

    /// <summary>The mission object of the level, as its own kind (null when the level plays another kind).</summary>
    public T? MissionAs<T>() where T : Mission => Mission as T;

    protected override void OnFirstRun() => Ads.Ad_Plugins.Instance?.Show_SMART_BannerAd();

    /// <summary>The mission's check (it runs only once the mission's sequence has armed it), the goal display and the fly-by's skip.</summary>
    protected override void OnFrame()
    {
        Mission.FrameCheck();
        Mission.RunClock();
        Goal?.Refresh();
        ClockView?.Refresh();
        WatchForSkip();
    }

    IEnumerable<Wait> Check_All_Systems()
    {
        Show(4, true);
        yield return Wait.Seconds(0.5);
        GetSpawnPositions();
        yield return Wait.Seconds(0.5);
        SpawnPlayer();
        Show(0, false);
        StartingRace();
        VehicleSceneManager.For(Engine).SelectBehaviourPreset(Mission.Preset);
    }

    internal void Show(int panel, bool on)
    {
        if (panel < Panels.Length && Panels[panel] is { } p) p.SetActive(on);
    }

    void GetSpawnPositions()
    {
        PlayerSpawnPositon = Engine.FindWithTag(TrackTags.Player)?.Transform;
        EnemyCarPositions = [Engine.FindWithTag(TrackTags.Opponent1)?.Transform, Engine.FindWithTag(TrackTags.Opponent2)?.Transform, Engine.FindWithTag(TrackTags.Opponent3)?.Transform];
        LevelcompletePoint = Engine.FindWithTag(TrackTags.Line);
    }

    void SpawnPlayer()
    {
        int number = Engine.Services.Find<PreferenceStore>()?.GetInt(PrefKeys.ChosenCar) ?? 0;
        // A stored car number outside the garage selects the first car.
        if (number < 0 || number >= All_Player_Cars.Length) number = 0;
        var spawn = PlayerSpawnPositon!;
        var car = Engine.Spawn(All_Player_Cars[number], spawn.Position, spawn.Rotation);
        PlayerCar = car.Transform;
        HelicopterController.Attach(Engine, car);
        if (Environment == LevelType.Forest) car.Transform.LocalScale = new Vector3(0.8f);
        Engine.FindFirst<FollowCamera>()?.SetTarget(car);
        var controller = car.GetComponentInChildren<VehicleController>(includeHidden: true);
        if (controller != null)
        {
            VehicleSceneManager.For(Engine).RegisterPlayerVehicle(controller);
            controller.FinalDriveRatio = Mission.FinalDrive;
        }
        if (Autodrive)
        {
            var driver = ComputerDriver.AddTo(car);
            Mission.Autodrive(driver);
        }
    }

    void StartingRace()
    {
        var mission = Mission;
        if (mission.Kind == RaceType.Drift) VehicleSceneManager.For(Engine).SelectBehaviourPreset(mission.Preset);
        StartSequence(AllCarsSetting(mission.Opponents, MissionSequence()));
    }

    IEnumerable<Wait> AllCarsSetting(int TotalBotCars, IEnumerable<Wait> startRace)
    {
        yield return Wait.Seconds(1);
        missionSequence = StartSequence(startRace);
        yield return Wait.Seconds(0.3);
        if (TotalBotCars != 0 && PositioningSystem.instance is { IsAlive: true } ps)
        {
            ps.allCars = new Transform[TotalBotCars + 1];
            for (int i = 0; i < TotalBotCars; i++)
            {
                var at = EnemyCarPositions[i]!;
                ps.allCars[i] = Engine.Spawn(All_Enemy_Cars[i], at.Position, at.Rotation).Transform;
            }
            ps.allCars[TotalBotCars] = PlayerCar!;
            ps.playerCar = PlayerCar;
        }
        yield return Wait.Seconds(1);
        SetOpponentsHeld(true);
    }

    /// <summary>The spawn point of opponent <paramref name="index"/> ("E1P", "E2P", "E3P").</summary>
    internal Transform? OpponentSpawn(int index) => EnemyCarPositions[index];

    internal void SetOpponentsHeld(bool held)
    {
        _opponents.Clear();
        Engine.FindAll(_opponents, includeHidden: true);
        foreach (var e in _opponents)
        {
            if (e.Object.GetComponent<Body>() is not { } body) continue;
            body.IsKinematic = held;
            // A kinematic body keeps moving at its velocity: a held car must stand still, even if it was still settling.
            if (held) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        }
        _opponents.Clear();
    }

    // The opponents gathered when they are held or let go, in a list made with the level.
    readonly List<Enemy_Car> _opponents = new(8);

    // The beats every mission sequence shares.

    internal FollowCamera? Follow => Engine.FindFirst<FollowCamera>();

    /// <summary>Opening beat: the cinematic camera in place of the follow camera, the countdown label red.</summary>
    internal void OpeningBeat()
    {
        if (Follow is { } follow) follow.CameraOn = false;
        CinematicCamera?.SetActive(true);
        if (Go != null) Go.Color = new(1, 0, 0, 1);
    }

    /// <summary>Title beat: the set-up panel goes and the countdown label shows the mission's title.</summary>
    internal void TitleBeat(string title)
    {
        Show(4, false);
        Say(title, -1);
    }

    /// <summary>Start signal of the six missions other than the race: every car may drive, "GO!" in green italics.</summary>
    internal void MissionStartSignal()
    {
        AllowEveryCar();
        if (Go != null)
        {
            Go.Style = FontStyle.Italic;
            Go.Color = new(0, 1, 0, 1);
        }
        CinematicCamera?.SetActive(false);
        if (Follow is { } follow) follow.CameraOn = true;
        Say("GO!", 6);
    }

    /// <summary>Game time of the start signal ("GO!"), or null before it.</summary>
    public double? StartSignalAt { get; private set; }

    /// <summary>The start signal lets every car drive.</summary>
    internal void AllowEveryCar()
    {
        StartSignalAt ??= Time.Time;
        _controllers.Clear();
        Engine.FindAll(_controllers, includeHidden: true);
        foreach (var vc in _controllers) vc.InputAllowed = true;
        _controllers.Clear();
    }

    // The cars' controllers gathered at the start signal, in a list made with the level.
    readonly List<VehicleController> _controllers = new(16);

    /// <summary>Last beat: the countdown label goes.</summary>
    internal void RemoveGo()
    {
        if (Go != null) Engine.Destroy(Go.Object);
    }

    internal void Say(string text, int cue)
    {
        if (Go != null) Go.Text = text;
        if (cue >= 0) Audio?.PlaySound(cue);
    }

    /// <summary>
    /// Puts the briefing's computer driver on the player's car (the speed-bomb and police briefings) and lets the car
    /// drive: the car is already moving when the player takes over.
    /// </summary>
    internal ComputerDriver? AddBriefingDriver()
    {
        if (PlayerCar is not { Object.IsAlive: true } car) return null;
        if (CinematicCamera?.GetComponent<CinematicCamera>() is { } flight) flight.Follow = car;
        var driver = ComputerDriver.AddTo(car.Object);
        if (PlayerController is { } c) c.InputAllowed = true;
        return driver;
    }

    /// <summary>
    /// The hand-over at the end of a briefing: the computer driver leaves the player's car at once. With the command
    /// line's autodrive the computer keeps driving, free of the briefing's speed limit.
    /// </summary>
    internal void HandOverToPlayer()
    {
        if (PlayerCar is not { Object.IsAlive: true } car) return;
        if (Autodrive)
        {
            if (car.Object.GetComponent<ComputerDriver>() is { } d) d.LimitSpeed = false;
            return;
        }
        if (PlayerController is { } c) c.DrivenExternally = false;
        ComputerDriver.RemoveFrom(car.Object);
    }
}
