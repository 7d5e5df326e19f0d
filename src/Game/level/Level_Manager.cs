using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The career level's manager: finds the tagged spawn points, spawns the chosen car and the mission's opponents, and
/// runs the mission's briefing and countdown up to the start signal.
/// </summary>
public sealed class Level_Manager : Component
{
    public SceneObject?[] Panels = new SceneObject?[5];
    public Template[] All_Player_Cars = [];
    public Template[] All_Enemy_Cars = [];
    public Template[] Blastparts = [];
    Transform?[] EnemyCarPositions = new Transform?[3];
    public Transform? PlayerSpawnPositon;
    public Transform? PlayerCar;
#pragma warning disable CS0169, CS0414, CS0649 // declared by the level, used by the missions that need them
    SceneObject? policecar;
    public Template? Policecar;
    public SceneObject? timeimage;
    public SceneObject? CinematicCamera;
    SceneObject? LevelcompletePoint;
    public UiText? drifttxt;
    public UiText? timetxt;
    public UiText? Go;
    public UiText? Informationtext;
    public UiText? failReason;
    int driftvalue;
    public int CP;
    public float totaltime = 120f;
    public bool PlayerCarWins;
    bool bomb, drift, Police, ReachatTopSpeed;
    bool tim;
    public Audio_Manager? Audio;
    public static Level_Manager? instance;
    public float policetimespend;
    public float policedistance;
    int Carno;
    bool destroyCar, adbool, adbool2;
#pragma warning restore CS0169, CS0414, CS0649

    /// <summary>The first outcome the level reached: true won, false lost, null while the level goes on.</summary>
    public bool? Outcome { get; private set; }

    /// <summary>The level-complete trigger found at set-up (null before, or once an opponent's finish removed it).</summary>
    public SceneObject? LevelCompletePoint => LevelcompletePoint is { IsAlive: true } lc ? lc : null;

    /// <summary>The level manager of this engine's current level, or null (a manager of an unloaded level counts as absent).</summary>
    public static Level_Manager? Current(Engine engine) =>
        instance is { IsAlive: true } m && m.Engine == engine ? m : null;

    /// <summary>Why the level was lost: the reason given with its first failure, or None.</summary>
    public FailReason FailureReason { get; private set; }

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
        Engine.Log.Info(won ? "level outcome: completed" : "level outcome: failed");
        return true;
    }

    /// <summary>A car's speed in km/h: its stand-in drive's while one moves it, else its vehicle controller's.</summary>
    public static float SpeedOf(SceneObject car)
    {
        if (car.GetComponentInParent<StandInDrive>() is { } drive) return drive.SpeedKmh;
        return car.GetComponentInParent<VehicleController>()?.CurrentSpeedKmh ?? 0f;
    }

    protected override void OnCreated()
    {
        instance = this;
        StartSequence(Check_All_Systems());
    }

    protected override void OnFirstRun() => Ads.Ad_Plugins.Instance?.Show_SMART_BannerAd();

    IEnumerable<Wait> Check_All_Systems()
    {
        Show(4, true);
        yield return Wait.Seconds(0.5);
        GetSpawnPositions();
        yield return Wait.Seconds(0.5);
        SpawnPlayer();
        Show(0, false);
        StartingRace();
        VehicleSceneManager.For(Engine).SelectBehaviourPreset(LevelState.Kind == RaceType.Drift ? 2 : 4);
    }

    void Show(int panel, bool on)
    {
        if (panel < Panels.Length && Panels[panel] is { } p) p.SetActive(on);
    }

    void GetSpawnPositions()
    {
        PlayerSpawnPositon = Engine.FindWithTag("PS")?.Transform;
        EnemyCarPositions = [Engine.FindWithTag("E1P")?.Transform, Engine.FindWithTag("E2P")?.Transform, Engine.FindWithTag("E3P")?.Transform];
        LevelcompletePoint = Engine.FindWithTag("LC");
    }

    void SpawnPlayer()
    {
        int number = Engine.Services.Find<PreferenceStore>()?.GetInt(PrefKeys.ChosenCar) ?? 0;
        // A stored car number outside the garage selects the first car.
        if (number < 0 || number >= All_Player_Cars.Length) number = 0;
        var spawn = PlayerSpawnPositon!;
        var car = Engine.Spawn(All_Player_Cars[number], spawn.Position, spawn.Rotation);
        PlayerCar = car.Transform;
        if (LevelState.Environment == LevelType.Forest) car.Transform.LocalScale = new System.Numerics.Vector3(0.8f);
        Engine.FindFirst<FollowCamera>()?.SetTarget(car);
        var controller = car.GetComponentInChildren<VehicleController>(includeHidden: true);
        if (controller != null)
        {
            VehicleSceneManager.For(Engine).RegisterPlayerVehicle(controller);
            controller.FinalDriveRatio = LevelState.Kind == RaceType.Drift ? 1.0f : 3.24f;
        }
        if (Engine.Services.Find<GameLaunch>() is { Autodrive: true }) ComputerDriver.AddTo(car);
    }

    void StartingRace()
    {
        switch (LevelState.Kind)
        {
            case RaceType.Race: StartSequence(AllCarsSetting(2, Start_Race())); break;
            case RaceType.DestroyCars: StartSequence(AllCarsSetting(3, MissionNotBuilt())); break;
            case RaceType.Drift:
                VehicleSceneManager.For(Engine).SelectBehaviourPreset(2);
                StartSequence(AllCarsSetting(0, MissionNotBuilt()));
                break;
            case RaceType.Bomb or RaceType.Police or RaceType.TopSpeed or RaceType.TimeRace:
                StartSequence(AllCarsSetting(0, MissionNotBuilt()));
                break;
        }
    }

    /// <summary>The briefing of a mission kind whose sequence this level does not carry: nothing happens.</summary>
    static IEnumerable<Wait> MissionNotBuilt() { yield break; }

    IEnumerable<Wait> AllCarsSetting(int TotalBotCars, IEnumerable<Wait> startRace)
    {
        yield return Wait.Seconds(1);
        StartSequence(startRace);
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

    void SetOpponentsHeld(bool held)
    {
        foreach (var e in Engine.FindAll<Enemy_Car>(includeHidden: true))
        {
            if (e.Object.GetComponent<Body>() is not { } body) continue;
            body.IsKinematic = held;
            // A kinematic body keeps moving at its velocity: a held car must stand still, even if it was still settling.
            if (held) { body.Velocity = System.Numerics.Vector3.Zero; body.AngularVelocity = System.Numerics.Vector3.Zero; }
        }
    }

    IEnumerable<Wait> Start_Race()
    {
        var follow = Engine.FindFirst<FollowCamera>();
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
        }
        yield return Wait.Seconds(1);

        CinematicCamera?.SetActive(false);
        if (follow is { IsAlive: true }) follow.CameraOn = true;
        foreach (var vc in Engine.FindAll<VehicleController>(includeHidden: true)) vc.InputAllowed = true;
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
        if (Go != null) Engine.Destroy(Go.Object);
    }

    void Say(string text, int cue)
    {
        if (Go != null) Go.Text = text;
        if (cue >= 0) Audio?.PlaySound(cue);
    }
}
