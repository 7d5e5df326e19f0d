/*
 * Times each return to the menu by watching the race map from inside the game. A Watch hooks the
 * end of each frame and notes the game second at which a state was first seen; a test may add its
 * own step through EachFrame to press a button or cut the internet. Once the run is over, the
 * tests compare the noted times with each other and check the connection state found in the menu.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.Multiplayer;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Device;
using ApexDrive.Rooms;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>The ways back to the menu from a race map, each on the real room server: nobody came, the internet went, "Home".</summary>
public class RoomReturnTests
{
    /// <summary>
    /// One frame at 60 per second, plus a microsecond so that rounding in the sums does not break a
    /// bound that is met exactly.
    /// </summary>
    const double Frame = 1.0 / 60 + 1e-6;

    /// <summary>What an in-process game saw of its race map, frame by frame.</summary>
    sealed class Watch
    {
        /// <summary>
        /// Null until the event is seen, and then its first time is kept. Reading Value of one that
        /// never happened throws and so fails the test.
        /// </summary>
        public double? Spawned, NobodyShown, Menu, Offline;
        public bool? ConnectedAtMenu;
        public float ScaleAtMenu;
        /// <summary>
        /// Runs last in the frame, so a test's step already sees what was recorded in that same
        /// frame.
        /// </summary>
        public Action<Engine>? EachFrame;

        public void Attach(Engine engine) => engine.FrameEnded += () =>
        {
            var m = Multi_Manager.instance;
            double t = engine.Time.Time;
            if (m != null && m.PlayerCreated) Spawned ??= t;
            if (m?.WaitLabel?.Text == Multi_Manager.NoPlayersText) NobodyShown ??= t;
            if (m != null && m.GuiPanels[6] is { ActiveSelf: true }) Offline ??= t;
            // Scene 0 counts as a return only after the car has spawned. The connection and time
            // scale belong to the first menu frame, not to a later one.
            if (Spawned != null && Menu == null && engine.ActiveSceneIndex == 0)
            {
                Menu = t;
                ConnectedAtMenu = engine.Services.Get<IRoomClient>().IsConnected;
                ScaleAtMenu = (float)engine.Time.Scale;
            }
            EachFrame?.Invoke(engine);
        };
    }

    [Fact]
    public void A_lone_player_is_told_nobody_is_online_once_the_90_s_are_over_and_is_back_in_the_menu_3_s_later_disconnected()
    {
        using var rig = new RoomRig();
        using var game = new HeadlessGame();
        var watch = new Watch();
        var r = game.Run(["--multiplayer", "Forest", .. rig.Settings, "--game-seconds", "110"], watch.Attach);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("joined room Forest as master", r.Error);
        Assert.InRange(watch.NobodyShown!.Value - watch.Spawned!.Value, 90 - Frame, 90 + Frame);
        Assert.InRange(watch.Menu!.Value - watch.NobodyShown.Value, 3 - Frame, 3 + 2 * Frame);
        Assert.False(watch.ConnectedAtMenu);
        Assert.Contains("scene loaded: 0 Menu", r.Error);
    }

    [Fact]
    public void Home_disconnects_restores_time_scale_1_and_loads_the_menu_at_once()
    {
        using var rig = new RoomRig();
        using var game = new HeadlessGame();
        var watch = new Watch();
        double? pressed = null;
        watch.EachFrame = engine =>
        {
            // Acts once, 5 s after the spawn. The scale is halved first, so that finding 1 in the
            // menu proves it was put back.
            if (pressed != null || watch.Spawned is not { } at || engine.Time.Time < at + 5) return;
            engine.Time.Scale = 0.5;
            pressed = engine.Time.Time;
            Assert.True(engine.FindObject("Home")!.GetComponent<ApexDrive.Platform.Ui.UiButton>()!.Press());
        };
        var r = game.Run(["--multiplayer", "Forest", .. rig.Settings, "--game-seconds", "30"], watch.Attach);
        Assert.Equal(0, r.ExitCode);
        Assert.InRange(watch.Menu!.Value - pressed!.Value, 0, 2 * Frame);
        Assert.False(watch.ConnectedAtMenu);
        Assert.Equal(1f, watch.ScaleAtMenu);
    }

    [Fact]
    public void Losing_the_internet_during_the_race_shows_panel_6_and_returns_to_the_menu_without_a_disconnect()
    {
        using var rig = new RoomRig();
        // The opponent must be master before the local game starts: that settles who is guest and
        // gives the race its second player.
        using var opponent = rig.Player("Forest", "--autodrive", "--game-seconds", "120");
        opponent.WaitFor("joined room Forest as master");
        using var game = new HeadlessGame();
        var watch = new Watch();
        bool cut = false;
        watch.EachFrame = engine =>
        {
            // Waits for a running race, then cuts the internet a single time.
            if (cut || Multi_Manager.instance is not { RaceRunning: true }) return;
            cut = true;
            engine.Services.Get<Reachability>().ForceInternet = false;
        };
        var r = game.Run(["--multiplayer", "Forest", "--autodrive", .. rig.Settings, "--game-seconds", "40"], watch.Attach);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("joined room Forest as guest", r.Error);
        Assert.NotNull(watch.Offline);
        Assert.InRange(watch.Menu!.Value - watch.Offline!.Value, 3 - Frame, 3 + 2 * Frame);
        // Only the reported reachability was changed, so the loopback connection still stands;
        // this way back leaves it open, unlike the other two.
        Assert.True(watch.ConnectedAtMenu);
    }
}
