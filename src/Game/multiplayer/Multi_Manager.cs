using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using System.Globalization;
using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// The two-player race manager of a multiplayer race map: spawns this device's car over the room service at "E1P"
/// (the room's master client) or "E2P", side by side, holds it while the waiting panel counts down 90 s, and once a
/// second player is in the room the master client calls the countdown through the room service: both devices start it
/// as the call arrives, the master closes the room, and every car is released at "GO!". The first car over the line
/// after seven checkpoints wins: its device reports the finish as a room event, and the first such event, in the one
/// order the room service gives every device, decides the race for both players. Also the map's buttons, the outcome panels and
/// the ways back to the menu (nobody came, the internet is gone, "Home"). The wait for an opponent ends with the
/// countdown: a player whose opponent leaves after that is told so and races on to the line alone, and wins there.
/// </summary>
public sealed class Multi_Manager : RoomCallbackComponent, IRoomListener
{
    public const string WaitingText = "Waiting for Players......  \n";
    public const string NoPlayersText = "There are no other Players Online";
    public const string OpponentLeftText = "Your opponent left the race - drive on to the line to win";

    /// <summary>Room event: the sender's car crossed the line after seven checkpoints.</summary>
    public const byte FinishedEvent = 1;

    /// <summary>Room event: the master client saw both players; every device starts its countdown as it arrives.</summary>
    public const byte CountdownEvent = 2;

    /// <summary>Checkpoints a car must pass before the line counts.</summary>
    public const int CheckpointsToFinish = 7;

    public string[] MultiCars = [];
    public SceneObject?[] GuiPanels = new SceneObject?[8];
    public Transform?[] SpawnPositions = new Transform?[3];
    public Camera? DemoCam { get; private set; }

    static Multi_Manager? _instance;

    /// <summary>The scene's race manager (a destroyed one counts as none).</summary>
    public static Multi_Manager? instance
    {
        get => _instance is { IsAlive: true } m ? m : null;
        private set => _instance = value;
    }

    bool waitforracestart;
    public bool PlayerCreated;
    float MTimer = 90f;
    bool once;
    public UiText? Readygo;
    /// <summary>The driving HUD's pause button, which P and Escape press on the desktop.</summary>
    public UiButton? PauseButton;
    /// <summary>The first view's line about the connection; it says why when there is no room service (no answer, or a refusal).</summary>
    public UiText? ConnectionText;
    /// <summary>The race's notice line (the opponent has left, the room service refused a request) and the box it sits in.</summary>
    public UiText? NoticeLabel;
    public SceneObject? NoticePanel;
    public bool changeCam;
    bool sett;

    // What the race decided: null while it goes on.
    bool? _won;
    int _shownSeconds = int.MinValue;
    bool _goingHome, _noInternet, _opponentSeen;
    double _noticeUntil = double.PositiveInfinity;

    /// <summary>Seconds a notice stays on screen during the race.</summary>
    public const double NoticeSeconds = 6;

    /// <summary>This device's car, once spawned.</summary>
    public VehicleController? PlayerCar { get; private set; }

    /// <summary>True once the countdown is over and the cars may drive.</summary>
    public bool RaceRunning => waitforracestart;

    /// <summary>Seconds left of the wait for an opponent (below 0 once it ran out).</summary>
    public float SecondsLeft => MTimer;

    /// <summary>True when this device won, false when it lost, null while the race goes on.</summary>
    public bool? Won => _won;

    /// <summary>True once the countdown has started: from then on the wait for an opponent is over.</summary>
    public bool CountdownStarted => once;

    /// <summary>True when the opponent left after the countdown had started.</summary>
    public bool OpponentLeft { get; private set; }

    SceneObject? Panel(int i) => i < GuiPanels.Length ? GuiPanels[i] : null;
    void Show(int i, bool on) => Panel(i)?.SetActive(on);

    protected override void OnCreated()
    {
        instance = this;
        DemoCam = Engine.FindWithTag(TrackTags.MultiplayerCamera)?.GetComponent<Camera>();
    }


    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnFirstRun()
    {
        SelectingEnviroment();
        Ad_Plugins.Instance?.Show_SMART_BannerAd();
    }

    void SelectingEnviroment()
    {
        SpawnPositions = [Engine.FindWithTag(TrackTags.Opponent1)?.Transform, Engine.FindWithTag(TrackTags.Opponent2)?.Transform, Engine.FindWithTag(TrackTags.Opponent3)?.Transform];
        VehicleSceneManager.For(Engine).SelectBehaviourPreset(4);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.WasPressed(Platform.Input.InputAction.Pause) && Panel(0) is { ActiveInHierarchy: true }) PauseButton?.Press();
        // The wait for an opponent ends with the countdown: an opponent who leaves the race later does not send
        // this player home.
        if (PlayerCreated && !once) Checkfor40Sec();
        if (Time.Time >= _noticeUntil)
        {
            _noticeUntil = double.PositiveInfinity;
            NoticePanel?.SetActive(false);
        }
        if (Engine.Services.Find<Reachability>() is not { IsReachable: true } && !_noInternet)
        {
            // One sequence is enough: the first to finish would end every later one with the scene.
            _noInternet = true;
            Engine.Log.Info("multiplayer: the internet is not reachable; back to the menu");
            StartSequence(gotohome());
        }
    }

    void Checkfor40Sec()
    {
        MTimer -= Time.DeltaTime;
        var label = WaitLabel;
        int seconds = (int)Math.Round(MTimer, MidpointRounding.ToEven);
        int players = Rooms?.PlayersInRoom ?? 0;
        if (MTimer <= 0 && players == 1)
        {
            if (label != null && !ReferenceEquals(label.Text, NoPlayersText)) label.Text = NoPlayersText;
            if (!_goingHome)
            {
                _goingHome = true;
                Engine.Log.Info("multiplayer: " + NoPlayersText);
                StartSequence(gohome());
            }
        }
        else if (label != null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            label.Text = WaitingText + seconds.ToString(CultureInfo.InvariantCulture);
        }
        if (players < 2) _opponentSeen = false;
        if (players == 2 && !_opponentSeen)
        {
            _opponentSeen = true;
            Engine.Log.Info($"multiplayer: opponent arrived at game second {Stamp}");
            // The start is the room's, not each device's: the master client calls it, and the room service hands
            // the call to both devices at once, so neither player is released before the other.
            if (Rooms is { IsRoomMaster: true } rooms) rooms.SendRoomEvent(CountdownEvent, 0);
        }
    }

    /// <summary>The first text label under the waiting panel.</summary>
    public UiText? WaitLabel => Panel(5)?.GetComponentInChildren<UiText>(includeHidden: true);

    string Stamp => Time.Time.ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>Spawns this device's car over the room service, held, and starts the wait for an opponent.</summary>
    public void SpawnPlayer()
    {
        Show(0, false);
        Show(1, false);
        var rooms = Rooms;
        if (rooms == null) return;
        bool master = rooms.IsRoomMaster;
        string path = "MPCars/" + MultiCars[ChosenCar.Number(Engine, MultiCars.Length)];
        var at = master ? SpawnPositions[0] : SpawnPositions[1];
        var car = at != null ? rooms.SpawnNetworked(path, at.Position, at.Rotation, 0) : null;
        if (car == null)
        {
            Engine.Log.Error($"multiplayer: could not spawn \"{path}\"");
            return;
        }
        var controller = car.GetComponent<VehicleController>();
        if (controller != null)
        {
            var scene = VehicleSceneManager.For(Engine);
            scene.RegisterPlayerVehicle(controller);
            controller.InputAllowed = true;
            controller.SetControl(true);
            bool mine = car.GetComponent<NetworkSync>() is { IsOwnedHere: true };
            if (scene.ActivePlayerCamera is { } cam && (master || mine)) cam.SetTarget(car);
            // Held until the end of the countdown.
            controller.ControlEnabled = false;
        }
        PlayerCar = controller;
        rooms.PlayerName = Engine.Services.Find<PreferenceStore>()?.GetString(PrefKeys.Name) ?? "";
        PlayerCreated = true;
        Show(5, true);
        Engine.Log.Info($"multiplayer: car spawned at \"{(master ? "E1P" : "E2P")}\" at game second {Stamp}");
    }

    IEnumerable<Wait> ReadygoRaceMulti()
    {
        // The master client closes and hides the room; the room service takes that request from the master only.
        if (Rooms is { IsRoomMaster: true } rooms) rooms.SetRoomOpenAndVisible(false, false);
        changeCam = true;
        Show(5, false);
        if (Readygo != null) Readygo.Enabled = true;
        yield return Wait.Seconds(0.5);
        SetReadygo("Ready");
        yield return Wait.Seconds(1);
        SetReadygo("3");
        if (DemoCam is { IsAlive: true }) Engine.Destroy(DemoCam.Object);
        yield return Wait.Seconds(1);
        SetReadygo("2");
        yield return Wait.Seconds(1);
        SetReadygo("1");
        yield return Wait.Seconds(1);
        Show(0, true);
        SetReadygo("GO!");
        yield return Wait.Seconds(0.5);
        if (Readygo != null) Readygo.Enabled = false;
        waitforracestart = true;
        foreach (var vc in Engine.FindAll<VehicleController>(includeHidden: true)) vc.ControlEnabled = true;
        if (PlayerCar is { IsAlive: true } mine && Engine.Services.Find<GameLaunch>() is { Autodrive: true }) ComputerDriver.Attach(mine.Object);
        Engine.Log.Info($"multiplayer: cars released at game second {Stamp}");
    }

    void SetReadygo(string text)
    {
        if (Readygo != null) Readygo.Text = text;
    }

    /// <summary>The map's buttons, told apart by the name of the selected UI object.</summary>
    public void Panel_Buttons()
    {
        string name = Engine.Ui.SelectedObject?.Name ?? "";
        if (name == "Pause")
        {
            Show(0, false);
            Show(2, true);
        }
        if (name == "Resume")
        {
            if (waitforracestart) Show(0, true);
            Show(2, false);
        }
        if (name == "Home")
        {
            Time.Scale = 1;
            Ad_Plugins.Instance?.Destroy_SMART_BannerAd();
            Rooms?.Disconnect();
            Engine.Log.Info("multiplayer: home");
            Engine.LoadScene(0);
        }
        if (name == "Setting")
        {
            sett = !sett;
            Show(7, sett);
        }
        if (name == "Steering") ChooseControls(ControlMode.SteeringWheel);
        if (name == "Buttons") ChooseControls(ControlMode.TouchButtons);
        if (name == "Tilt") ChooseControls(ControlMode.Tilt);
    }

    void ChooseControls(ControlMode mode)
    {
        Show(7, false);
        DrivingControlSettings.Mode = mode;
    }

    IEnumerable<Wait> gohome()
    {
        yield return Wait.Seconds(3);
        Rooms?.Disconnect();
        Engine.LoadScene(0);
    }

    IEnumerable<Wait> gotohome()
    {
        Show(6, true);
        yield return Wait.Seconds(3);
        Engine.LoadScene(0);
    }

    /// <summary>The failed outcome: the driving HUD goes, panel 3 shows 2 s later.</summary>
    public IEnumerable<Wait> Failed() => Outcome(3, "Level Failed");

    /// <summary>The completed outcome: the driving HUD goes, panel 4 shows 2 s later.</summary>
    public IEnumerable<Wait> Complete() => Outcome(4, "Level Completed");

    IEnumerable<Wait> Outcome(int panel, string title)
    {
        Show(0, false);
        NoticePanel?.SetActive(false);
        yield return Wait.Seconds(2);
        Show(panel, true);
        Engine.Log.Info("multiplayer: outcome " + title);
        var launch = Engine.Services.Find<GameLaunch>();
        if (launch is not { ExitOnOutcome: true }) yield break;
        int money = Engine.Services.Find<PreferenceStore>()?.GetInt(PrefKeys.Money) ?? 0;
        launch.Output.WriteLine($"outcome: {title} money: {money} -> {money}");
        launch.Output.Flush();
        Engine.Quit();
    }

    /// <summary>Called by this device's own car when it crosses the line after enough checkpoints.</summary>
    public void ReportFinish()
    {
        Engine.Log.Info($"multiplayer: crossed the line at game second {Stamp}");
        if (_won.HasValue) return;
        var rooms = Rooms;
        if (rooms == null || !rooms.InRoom) return;
        rooms.SendRoomEvent(FinishedEvent, rooms.LocalActor);
    }

    void IRoomListener.OnConnectionEnded(string cause)
    {
        if (!PlayerCreated)
        {
            Engine.Log.Info("multiplayer: no room service: " + cause);
            // The cause says what happened: no answer, or a server that answered and turned this game away.
            Notice("No online race: " + cause);
            return;
        }
        // Without the room service nobody can tell this device who crossed the line first: back to the menu, as
        // when the internet goes.
        if (_won.HasValue || _noInternet || _goingHome) return;
        _noInternet = true;
        Engine.Log.Info("multiplayer: lost the room service (" + cause + "); back to the menu");
        StartSequence(gotohome());
    }

    void IRoomListener.OnPlayerGone(int playerNumber)
    {
        if (!once || _won.HasValue || OpponentLeft || !PlayerCreated) return;
        if (Rooms is not { InRoom: true } rooms || rooms.PlayersInRoom > 1) return;
        OpponentLeft = true;
        Engine.Log.Info($"multiplayer: the opponent left the race at game second {Stamp}; racing on alone");
        Notice(OpponentLeftText);
    }

    /// <summary>Shows a line to the player: in the first view before the car is spawned, on the notice line after.</summary>
    public void Notice(string text)
    {
        if (!PlayerCreated)
        {
            if (ConnectionText != null) ConnectionText.Text = text;
            return;
        }
        if (NoticeLabel == null || _won.HasValue) return;
        NoticeLabel.Text = text;
        NoticePanel?.SetActive(true);
        _noticeUntil = Time.Time + NoticeSeconds;
    }

    void IRoomListener.OnRequestRefused(string operation, short code, string message)
    {
        Engine.Log.Info($"multiplayer: the room service refused {operation} ({code}: {message})");
        Notice($"The room service refused {operation.ToLowerInvariant()}: {message}");
    }

    void IRoomListener.OnRoomEvent(int senderActor, byte code, int value)
    {
        if (code == CountdownEvent)
        {
            // An opponent who left again before the call came leaves this player waiting, as before.
            if (once || !PlayerCreated || Rooms is not { PlayersInRoom: 2 }) return;
            once = true;
            Engine.Log.Info($"multiplayer: countdown started at game second {Stamp}");
            StartSequence(ReadygoRaceMulti());
            return;
        }
        if (code != FinishedEvent || _won.HasValue) return;
        var rooms = Rooms;
        Engine.Stats.EndSteadyState();
        _won = rooms != null && senderActor == rooms.LocalActor;
        Engine.Log.Info($"multiplayer: {(_won.Value ? "this player" : "the opponent")} finished first");
        StartSequence(_won.Value ? Complete() : Failed());
    }

    protected override void OnQuitting() => Rooms?.Disconnect();
}
