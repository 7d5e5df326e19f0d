/*
 * Follows an online race on one device from joining the room to the finish, with the other player
 * played by the fake room service. InRoom stops once this device's car has spawned, and Racing
 * goes on until the countdown has released it. From there a test injects arrivals, departures,
 * events, refusals or lost connections, steps game time and reads the panels, the race manager and
 * the list of room calls. Most delays are bracketed by one check just before and one just after
 * they are due. Frames must pass between an injected change and its check, since the game reacts
 * while stepping.
 */
using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.Multiplayer;

/// <summary>
/// Multi_Manager.instance is static, so these tests must not run beside others that load a race
/// map.
/// </summary>
[Collection(GameState.SingletonTests.Name)]
public class RaceManagerTests
{
    /// <summary>
    /// One step plus a microsecond for rounding, used as the unit of tolerance for timed beats.
    /// </summary>
    const double Frame = 1.0 / 60 + 1e-6;

    /// <summary>A forest race map where this device has joined (or created) the room and spawned its car.</summary>
    static MultiplayerGame InRoom(bool roomExists)
    {
        var game = new MultiplayerGame();
        // Must be set before the load: with the room listed this device joins it as the second
        // player, otherwise it creates the room and becomes its master.
        if (roomExists) game.Rooms.Existing["Forest"] = (1, true);
        game.Prefs.SetString("Name", "Ann");
        game.Load(2);
        // Ends at the frame the car is created, so the 90 s wait has barely begun when a test
        // takes over.
        game.Run(1, () => game.Manager.PlayerCreated);
        Assert.True(game.Manager.PlayerCreated);
        return game;
    }

    /// <summary>The master client's race map once the second player has come and the cars are released.</summary>
    static MultiplayerGame Racing()
    {
        var game = InRoom(roomExists: false);
        game.Rooms.PlayerEnters(2, "Bob");
        // Covers the 5 s countdown with a second to spare.
        game.Run(6);
        return game;
    }

    [Theory]
    [InlineData(false, "E1P", true)]
    [InlineData(true, "E2P", false)]
    public void The_master_client_starts_at_E1P_and_the_other_player_at_E2P_held_behind_the_waiting_panel(bool roomExists, string marker, bool master)
    {
        using var game = InRoom(roomExists);
        Assert.Equal(master, game.Rooms.IsRoomMaster);
        Assert.Contains(roomExists ? "join Forest" : "create Forest max 2 open True visible True", game.Rooms.Calls);
        var car = game.Manager.PlayerCar!;
        // The car must count as this device's own, otherwise its state would not be the one sent
        // to the other player.
        Assert.True(car.GetComponent<NetworkSync>()!.IsOwnedHere);
        Assert.True(Vector3.Distance(game.Engine.FindWithTag(marker)!.Transform.Position, car.Transform.Position) < 1.5f);
        Assert.False(car.ControlEnabled);
        Assert.Equal("Ann", game.Rooms.PlayerName);
        Assert.False(game.PanelShown(0) || game.PanelShown(1));
        Assert.Equal(Multi_Manager.WaitingText + "90", game.Manager.WaitLabel!.Text);
        // The player who comes second sees two players at once, and waits for the master client's call to start.
        Assert.True(game.PanelShown(5));
        Assert.DoesNotContain(game.Rooms.Calls, c => c.StartsWith("event", StringComparison.Ordinal));
        // The call to start takes the waiting panel from the joined player, but a master who is
        // still alone keeps waiting. That is why the expected panel state below equals the master
        // flag.
        game.Rooms.EventFrom(1, Multi_Manager.CountdownEvent, 0);
        game.Frames(2);
        Assert.Equal(master, game.PanelShown(5));
        // Closing the room is the master client's: the other player's countdown leaves it to the master.
        Assert.True(game.Rooms.Open);
        // Read from the scene manager after the car has spawned, as the race sets its own driving
        // preset.
        Assert.Equal(4, VehicleSceneManager.For(game.Engine).BehaviourPreset);
    }

    [Fact]
    public void A_second_player_starts_the_countdown_closes_the_room_and_every_car_is_released_5_s_later()
    {
        using var game = InRoom(roomExists: false);
        // Uses up a third of the wait first, which shows that the countdown runs from the
        // opponent's arrival and not from the load.
        game.Run(30);
        // The other player's car, as the room service makes it on this device: its label shows that player's name.
        var other = game.Engine.Spawn(game.Engine.Templates.Find("MPCars/Car1")!, game.Engine.FindWithTag("E2P")!.Transform.Position, Quaternion.Identity);
        // The owner and the name are set before the next frame, because the label looks up its
        // car's owner and that player's name while stepping.
        game.Rooms.Owners[other] = 2;
        game.Rooms.PlayerNames[2] = "Bob";
        // The player's own car carries the same label, but hidden.
        Assert.False(game.Manager.PlayerCar!.Object.FindChild("NameLabel")!.ActiveSelf);
        var label = other.FindChild("NameLabel")!.GetComponent<MPName>()!;
        game.Frames(1);
        // The label turns to whichever camera is showing: the waiting camera now, the follow
        // camera once the countdown has started.
        Assert.Same(game.Manager.DemoCam, label.FacedCamera);
        Assert.Equal("Bob", label.GetComponent<TextLabel3D>()!.Text);
        game.Rooms.PlayerEnters(2, "Bob");
        game.Frames(2);
        // Taken two frames after the arrival, so the countdown may have begun up to two frames
        // before this moment. The time windows below therefore reach two frames down but only one
        // up.
        double seen = game.Engine.Time.Time;
        Assert.False(game.Rooms.Open || game.Rooms.Visible);
        Assert.False(game.PanelShown(5));
        game.Frames(1);
        Assert.Same(game.Engine.FindFirst<FollowCamera>()!.CameraComponent, label.FacedCamera);

        var texts = new List<(double At, string Text)>();
        double? released = null;
        // The stop condition serves as a probe that is called before each step. It returns false
        // so that the full 6 s run, and it notes a text only when it differs from the last one.
        game.Run(6, () =>
        {
            var t = game.Manager.Readygo!;
            if (t.Enabled && (texts.Count == 0 || texts[^1].Text != t.Text)) texts.Add((game.Engine.Time.Time, t.Text));
            if (released == null && game.Manager.PlayerCar!.ControlEnabled) released = game.Engine.Time.Time;
            return false;
        });
        (double At, string Text)[] beats = [(0.5, "Ready"), (1.5, "3"), (2.5, "2"), (3.5, "1"), (4.5, "GO!")];
        // The label is blank between beats; those entries are dropped before comparing.
        var shown = texts.Where(t => t.Text.Length > 0).ToList();
        Assert.Equal(beats.Select(b => b.Text), shown.Select(s => s.Text));
        // For "Ready" the window is 0.5 - 2/60 to 0.5 + 1/60, about 0.467 to 0.517 s.
        for (int i = 0; i < beats.Length; i++) Assert.InRange(shown[i].At - seen, beats[i].At - 2 * Frame, beats[i].At + Frame);
        Assert.InRange(released!.Value - seen, 5.0 - 2 * Frame, 5.0 + Frame);
        Assert.True(game.Manager.RaceRunning);
        Assert.True(game.PanelShown(0));
        Assert.Null(game.Engine.FindWithTag("MPcam"));
        Assert.Contains(game.Log.Entries, e => e.Message.StartsWith("multiplayer: opponent arrived", StringComparison.Ordinal));
    }

    [Fact]
    public void Alone_the_wait_runs_out_says_nobody_is_online_and_3_s_later_disconnects_and_loads_the_menu()
    {
        using var game = InRoom(roomExists: false);
        game.Run(45);
        Assert.Equal(Multi_Manager.WaitingText + "45", game.Manager.WaitLabel!.Text);
        // 45 and 45.05 s make 90.05, just past the 90 s wait. The disconnect must not have
        // happened yet, only the message.
        game.Run(45.05);
        Assert.Equal(Multi_Manager.NoPlayersText, game.Manager.WaitLabel!.Text);
        Assert.Equal(0, game.Rooms.Disconnects);
        // The message has been up for about 0.05 s already, so this reaches about 2.95 s and the
        // next run about 3.15 s, on either side of the 3 s delay.
        game.Run(2.9);
        Assert.Equal(2, game.Engine.ActiveSceneIndex);
        game.Run(0.2);
        Assert.Equal(0, game.Engine.ActiveSceneIndex);
        Assert.Equal(1, game.Rooms.Disconnects);
    }

    [Fact]
    public void A_refusing_room_server_is_not_called_unreachable_in_the_first_view()
    {
        using var game = new MultiplayerGame();
        const string refusal = "the room server runs game version \"1\", this game is version \"2\": both players need the same version";
        game.Rooms.Unreachable = refusal;
        game.Load(2);
        game.Frames(3);
        // Compared in full, so any wording about an unreachable server before or after the refusal
        // would fail.
        Assert.Equal("No online race: " + refusal, game.Manager.ConnectionText!.Text);
    }

    [Fact]
    public void A_room_service_that_cannot_be_reached_is_named_in_the_first_view_and_its_Home_leads_back()
    {
        using var game = new MultiplayerGame();
        game.Rooms.Unreachable = "no room server answered";
        game.Load(2);
        game.Frames(3);
        Assert.False(game.Manager.PlayerCreated);
        Assert.True(game.PanelShown(1));
        Assert.Contains("no room server answered", game.Manager.ConnectionText!.Text);
        game.Press("Home");
        // The scene change takes effect during a step, not inside the button press.
        game.Frames(1);
        Assert.Equal(0, game.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void Losing_the_room_service_during_the_race_shows_panel_6_and_goes_back_to_the_menu()
    {
        using var game = InRoom(roomExists: false);
        game.Rooms.PlayerEnters(2, "Bob");
        // Long enough for the countdown to finish, so the loss falls in the race itself.
        game.Run(8);
        game.Rooms.Drop("the server stopped answering");
        game.Frames(2);
        Assert.True(game.PanelShown(6));
        game.Run(3.1);
        Assert.Equal(0, game.Engine.ActiveSceneIndex);
    }

    [Fact]
    public void Losing_the_internet_shows_panel_6_and_loads_the_menu_3_s_later_without_a_disconnect()
    {
        using var game = InRoom(roomExists: false);
        game.Rooms.PlayerEnters(2, "Bob");
        game.Run(8);
        game.Internet.ForceInternet = false;
        game.Frames(1);
        Assert.True(game.PanelShown(6));
        game.Run(3.1);
        Assert.Equal(0, game.Engine.ActiveSceneIndex);
        // Unlike the wait that runs out, which disconnects once, this way back to the menu makes
        // no disconnect call.
        Assert.Equal(0, game.Rooms.Disconnects);
    }

    [Fact]
    public void The_buttons_pause_without_slowing_time_open_and_close_the_controls_and_Home_disconnects()
    {
        using var game = InRoom(roomExists: false);
        game.Rooms.PlayerEnters(2, "Bob");
        game.Frames(2);
        // Press finds shown buttons only, and the HUD with Pause is still hidden. So the button is
        // made the selected object and the panel handler is called directly.
        game.Engine.Ui.SelectedObject = game.Engine.FindObject("Pause", includeHidden: true);
        game.Manager.Panel_Buttons();
        game.Press("Resume");
        Assert.False(game.PanelShown(0)); // before "GO!" the HUD stays hidden
        game.Run(6);
        // The key is down for exactly one frame, so it is read as a single press.
        game.Engine.Input.SetKey(Platform.Input.Key.Escape, true);
        game.Frames(1);
        game.Engine.Input.SetKey(Platform.Input.Key.Escape, false);
        Assert.True(game.PanelShown(2) && !game.PanelShown(0));
        // The other player's race goes on, so pausing must leave the clock at normal speed.
        Assert.Equal(1, game.Engine.Time.Scale);
        game.Press("Resume");
        Assert.True(game.PanelShown(0) && !game.PanelShown(2));

        game.Press("Pause");
        game.Press("Setting");
        Assert.True(game.PanelShown(7));
        game.Press("Steering");
        Assert.False(game.PanelShown(7));
        Assert.Equal(ControlMode.SteeringWheel, DrivingControlSettings.Mode);
        game.Press("Setting");
        Assert.False(game.PanelShown(7)); // the choice closed the panel without flipping its switch
        game.Press("Setting");
        Assert.True(game.PanelShown(7));

        // Set away from 1 so that the check below proves Home restores it.
        game.Engine.Time.Scale = 0.5;
        game.Press("Home");
        game.Frames(1);
        Assert.Equal(1, game.Engine.Time.Scale);
        Assert.Equal(1, game.Rooms.Disconnects);
        Assert.Equal(0, game.Engine.ActiveSceneIndex);
        // The mode is static and outlives this game, so it is put back for the tests that follow.
        DrivingControlSettings.Mode = ControlMode.TouchButtons;
    }

    [Theory]
    [InlineData(true, 4, "Level Completed")]
    [InlineData(false, 3, "Level Failed")]
    public void The_first_finish_the_room_service_orders_decides_the_race_on_both_devices(bool oursFirst, int panel, string title)
    {
        using var game = Racing();
        // The finish event carries the finisher's player number. Whichever of the two reports
        // enters the room service first must win, so the only difference between the cases is the
        // order of these calls.
        if (!oursFirst) game.Rooms.EventFrom(2, Multi_Manager.FinishedEvent, 2);
        game.Manager.ReportFinish();
        if (oursFirst) game.Rooms.EventFrom(2, Multi_Manager.FinishedEvent, 2);
        game.Frames(2);
        Assert.Equal(oursFirst, game.Manager.Won);
        // The result panel comes up with a delay, and 2.1 s is enough to pass it.
        game.Run(2.1);
        Assert.True(game.PanelShown(panel));
        // Panels 3 and 4 are the losing and winning ones, and 7 minus one gives the other: 7 - 4 =
        // 3.
        Assert.False(game.PanelShown(7 - panel));
        Assert.False(game.PanelShown(0));
        var shownTitle = game.Manager.GuiPanels[panel]!.GetComponentInChildren<Platform.Ui.UiText>()!.Text;
        Assert.Equal(title, shownTitle);
    }

    [Fact]
    public void An_opponent_who_leaves_during_the_race_is_named_and_the_player_races_on_past_the_90_s_and_wins_at_the_line()
    {
        using var game = Racing();
        Assert.True(game.Manager.RaceRunning);
        game.Rooms.PlayerLeaves(2);
        game.Frames(2);
        Assert.True(game.Manager.OpponentLeft);
        Assert.True(game.Manager.NoticePanel!.ActiveSelf);
        Assert.Equal(Multi_Manager.OpponentLeftText, game.Manager.NoticeLabel!.Text);
        // The notice must still be there just before its time is up and be gone 0.2 s later.
        game.Run(Multi_Manager.NoticeSeconds - 0.1);
        Assert.True(game.Manager.NoticePanel.ActiveSelf);
        game.Run(0.2);
        Assert.False(game.Manager.NoticePanel.ActiveSelf);
        // Well past the 90 s of the wait, alone in the room: the race goes on.
        game.Run(100);
        Assert.Equal(2, game.Engine.ActiveSceneIndex);
        Assert.Equal(0, game.Rooms.Disconnects);
        Assert.True(game.PanelShown(0));
        game.Manager.ReportFinish();
        game.Run(2.1);
        Assert.True(game.Manager.Won);
        Assert.True(game.PanelShown(4));
        // The notice stays closed next to the result panel.
        Assert.False(game.Manager.NoticePanel.ActiveSelf);
    }

    [Fact]
    public void The_winners_panel_stays_when_the_loser_quits_after_the_finish()
    {
        using var game = Racing();
        game.Manager.ReportFinish();
        game.Run(2.1);
        game.Rooms.PlayerLeaves(2);
        // Longer than the 90 s wait, so neither that wait nor the departure may take the winner
        // off the panel.
        game.Run(120);
        Assert.Equal(2, game.Engine.ActiveSceneIndex);
        Assert.True(game.PanelShown(4));
        Assert.False(game.Manager.NoticePanel!.ActiveSelf);
        Assert.Equal(0, game.Rooms.Disconnects);
    }

    [Fact]
    public void An_opponent_who_leaves_before_the_masters_call_arrives_leaves_the_player_waiting()
    {
        using var game = InRoom(roomExists: false);
        game.Rooms.PlayerEnters(2, "Bob");
        // One frame is enough for the master to send its call but not to receive it back, so Bob
        // leaves while the call is on its way.
        game.Frames(1);
        game.Rooms.PlayerLeaves(2);
        game.Frames(3);
        Assert.False(game.Manager.CountdownStarted);
        Assert.True(game.PanelShown(5));
        // A new opponent brings a new call.
        game.Rooms.PlayerEnters(3, "Cy");
        game.Frames(3);
        Assert.True(game.Manager.CountdownStarted);
        // One call went out for Bob and came to nothing, the second is for Cy.
        Assert.Equal(2, game.Rooms.Calls.Count(c => c == $"event {Multi_Manager.CountdownEvent} 0"));
    }

    /// <summary>
    /// Before a car exists the refusal is shown in the connection panel; afterwards it goes to the
    /// notice panel over the race.
    /// </summary>
    [Theory]
    [InlineData(true, "The Forest room can be neither joined nor created: a room of that name exists")]
    [InlineData(false, "The room service refused spawn: too many networked objects")]
    public void What_the_room_service_refuses_is_shown_to_the_player(bool beforeTheCar, string shown)
    {
        using var game = new MultiplayerGame();
        if (beforeTheCar)
        {
            game.Rooms.Existing["Forest"] = (2, false);
            game.Load(2);
            game.Frames(4);
            Assert.True(game.PanelShown(1));
            Assert.Equal(shown, game.Manager.ConnectionText!.Text);
            return;
        }
        game.Load(2);
        game.Run(1, () => game.Manager.PlayerCreated);
        game.Rooms.Refuse("Spawn", 11, "too many networked objects");
        game.Frames(2);
        Assert.True(game.Manager.NoticePanel!.ActiveSelf);
        Assert.Equal(shown, game.Manager.NoticeLabel!.Text);
    }

    [Fact]
    public void A_reset_of_this_devices_car_is_sent_as_a_jump_once()
    {
        using var game = Racing();
        var sync = game.Manager.PlayerCar!.GetComponent<NetworkSync>()!;
        // Reading the state for sending also clears the jump mark, so this call gives a clean
        // start before the reset.
        Assert.False(sync.CaptureToSend().Teleported);
        var reset = game.Engine.FindFirst<ResetToRoad>()!;
        reset.Request();
        game.Run(1);
        Assert.Equal(1, reset.Resets);
        Assert.True(sync.CaptureToSend().Teleported);
        // The mark went out with the capture before, so a second one must not report the same jump
        // again.
        Assert.False(sync.CaptureToSend().Teleported);
    }

    /// <summary>A car shell with the race map's car scripts on a kinematic body, moved by hand.</summary>
    static SceneObject Shell(Engine engine, bool mine)
    {
        // Parked far below the track, where it touches no checkpoint or line.
        var car = engine.CreateObject(mine ? "Mine" : "Theirs", new Vector3(0, -500, 0));
        car.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4.4f) });
        car.CreateChild("TriggerVolume").AddComponent(new BoxCollider { Size = new Vector3(2.2f, 1.4f, 5f), IsTrigger = true });
        // Kinematic and without gravity, so the shell stays exactly where the test puts it.
        car.AddComponent(new Body { IsKinematic = true, UseGravity = false });
        car.AddComponent(new NetworkSync { IsOwnedHere = mine });
        car.AddComponent<Player_Car>();
        car.AddComponent<RoomRaceCar>();
        return car;
    }

    [Fact]
    public void Each_car_counts_its_own_checkpoints_and_only_this_devices_car_reports_the_line()
    {
        using var game = Racing();
        var mine = Shell(game.Engine, mine: true);
        var theirs = Shell(game.Engine, mine: false);
        var checkpoints = game.Engine.FindAllWithTag("CP");
        var line = game.Engine.FindWithTag("LC")!;
        Assert.True(checkpoints.Count >= 7);

        // Two frames inside the volume and two away from it make each visit a separate entry, so
        // calling it again for the same checkpoint is a real second pass.
        void Visit(SceneObject car, SceneObject volume)
        {
            car.Transform.Position = volume.Transform.Position;
            game.Frames(2);
            car.Transform.Position = new Vector3(0, -500, 0);
            game.Frames(2);
        }
        // The space after the event number keeps a longer number with the same first digits from
        // matching.
        bool Reported() => game.Rooms.Calls.Any(c => c.StartsWith($"event {Multi_Manager.FinishedEvent} ", StringComparison.Ordinal));
        // The other car reaches each checkpoint first; this device's car still counts every one, each once.
        for (int i = 0; i < 7; i++) Visit(theirs, checkpoints[i]);
        // The other car has seven checkpoints by now and this one none, so a shared count would
        // wrongly report here.
        Visit(mine, line);
        Assert.False(Reported());
        for (int i = 0; i < 6; i++) Visit(mine, checkpoints[i]);
        // A second pass of the first checkpoint must leave the count at 6, and the line must still
        // refuse the car.
        Visit(mine, checkpoints[0]);
        Visit(mine, line);
        Assert.False(Reported());
        Visit(mine, checkpoints[6]);
        Assert.Equal(7, mine.GetComponent<Player_Car>()!.M_CP);
        // Seven or more living checkpoints give 7 and fewer give 0, so passing them must not use
        // them up.
        Assert.Equal(7, checkpoints.Count(c => c.IsAlive) >= 7 ? 7 : 0);
        // This car has its seven checkpoints too, but it belongs to the other device, which
        // reports for itself.
        Visit(theirs, line);
        Assert.False(Reported());
        Visit(mine, line);
        Assert.Contains($"event {Multi_Manager.FinishedEvent} 1", game.Rooms.Calls);
    }
}
