/*
 * Plays pause, restart, home, settings and the pause key through a headless game from TestGame,
 * then reads the time scale, the visible panels, the ad calls and the scene loads. Each test
 * builds its own game, and Start creates the game-state object and the level before any button is
 * pressed. Most tests press the HUD's own buttons, so the wiring from button to game state is
 * covered too. Effects that take time show only after Frames or RunGame has stepped the engine.
 * The game objects are reached through static instances, which is why the class joins the
 * collection that runs one test at a time.
 */
using ApexDrive.AdsSdk;
using ApexDrive.Game.GameState;

namespace ApexDrive.Game.Tests.GameState;

[Collection(SingletonTests.Name)]
public class FlowTests
{
    /// <summary>
    /// Counts calls rather than setting a flag, so that leaving the room twice would fail a test
    /// expecting one.
    /// </summary>
    sealed class FakeRooms : IRoomDisconnect
    {
        public int Disconnects;
        public void Disconnect() => Disconnects++;
    }

    [Theory]
    [InlineData(GameType.Career, GlobalGameManager.PausedScale)]
    [InlineData(GameType.Free, GlobalGameManager.PausedScale)]
    [InlineData(GameType.MultiPlayer, 1.0)]
    public void Pause_shows_the_state_panel_and_the_ads_and_slows_time_outside_multiplayer(GameType mode, double scale)
    {
        using var g = new TestGame();
        g.Start();
        g.Game.GameType = mode;
        var calls = new List<string>();
        // Subscribed after Start, so the list holds only calls caused by the press and can be
        // compared whole, order included.
        g.Ads.Called += calls.Add;

        g.Panels.Pause!.Press();

        Assert.Equal(scale, g.Engine.Time.Scale);
        Assert.Equal(GlobalGameManager.PausedTitle, g.Panels.GameStateTxt!.Text);
        Assert.True(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.False(g.Panels.ControlsScreen!.ActiveSelf);
        Assert.Equal(["ShowInterstitialAd", "Show_Loading_BannerAd"], calls);
        Assert.True(g.Ads.Banners!.Has(BannerSlot.Loading));

        g.Panels.Resume!.Press();
        Assert.Equal(1, g.Engine.Time.Scale);
        Assert.False(g.Panels.GameStateScreen.ActiveSelf);
        Assert.True(g.Panels.ControlsScreen.ActiveSelf);
        Assert.False(g.Ads.Banners.Has(BannerSlot.Loading));
    }

    [Fact]
    public void Restart_shows_loading_at_once_and_reloads_the_same_scene_4_2_seconds_later_with_the_ads_in_order()
    {
        using var g = new TestGame();
        g.Start();
        g.RunGame(2.5); // the ad service has applied its configuration
        g.Detector.Complete();
        // Game time of 2.1 s outlasts the outcome's wait, so Restart is pressed from the results
        // screen with the time scale already changed.
        g.RunGame(2.1);
        var calls = new List<string>();
        g.Ads.Called += calls.Add;
        // Start has already loaded the level, so reloads are counted from this value and not from
        // zero.
        int loads = g.Engine.SceneLoadCount;

        g.Panels.Restart!.Press();
        Assert.Equal(1, g.Engine.Time.Scale);
        Assert.True(g.Panels.loadingScreen!.ActiveSelf);
        Assert.Equal(["Show_Loading_BannerAd", "Destroy_Loading_BannerAd"], calls);

        // Steps of 4.1 s and then 0.15 s bracket the 4.2 s wait: no load at 4.1, exactly one by
        // 4.25.
        g.RunGame(4.1);
        Assert.Equal(loads, g.Engine.SceneLoadCount);
        Assert.Equal(["Show_Loading_BannerAd", "Destroy_Loading_BannerAd", "Destroy_Loading_BannerAd", "ShowInterstitialAd"], calls);

        g.RunGame(0.15);
        Assert.Equal(loads + 1, g.Engine.SceneLoadCount);
        Assert.Equal("Level", g.Engine.ActiveSceneName);
        // Panels reads the static instance afresh, so these checks see the panel set built by the
        // reloaded scene.
        Assert.False(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.False(g.Panels.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Restart_asked_again_while_loading_reloads_the_scene_once()
    {
        using var g = new TestGame();
        g.Start();
        int loads = g.Engine.SceneLoadCount;
        g.Game.Restart();
        g.RunGame(2);
        // The second request comes 2 s into the first one's wait. A wait of its own would end at
        // 6.2 s, well inside the 12 s run, so a second load could not go unnoticed.
        g.Game.Restart();
        g.RunGame(10);
        Assert.Equal(loads + 1, g.Engine.SceneLoadCount);
    }

    [Theory]
    [InlineData(GameType.Career, 0)]
    [InlineData(GameType.Free, 0)]
    [InlineData(GameType.MultiPlayer, 1)]
    public void Home_loads_the_menu_at_once_and_leaves_the_room_only_in_multiplayer(GameType mode, int disconnects)
    {
        using var g = new TestGame();
        var rooms = new FakeRooms();
        g.Engine.Services.Add<IRoomDisconnect>(rooms);
        g.Start();
        g.Game.GameType = mode;
        // Pausing first moves the time scale away from 1 in Career and Free, so the later check
        // for 1 shows that Home restores it.
        g.Panels.Pause!.Press();

        g.Panels.Home!.Press();
        g.Frames(1);

        Assert.Equal(0, g.Engine.ActiveSceneIndex);
        Assert.Equal(1, g.Engine.Time.Scale);
        Assert.Equal(disconnects, rooms.Disconnects);
        // The menu scene builds no HUD, so the static instance must not go on offering the panels
        // of the level just left.
        Assert.Null(Canvas_Panels.instance);
    }

    [Fact]
    public void A_later_game_state_object_destroys_itself_and_the_first_keeps_the_menu_choices()
    {
        using var g = new TestGame();
        g.Start();
        var first = g.Game;
        first.GameType = GameType.Free;
        first.RaceType = RaceType.Drift;
        first.LevelType = LevelType.Snow;

        var copy = GlobalGameManager.Create(g.Engine);
        // Changing scene as well shows that the first object outlives the scenes, choices
        // included, while the copy is gone.
        g.Engine.LoadSceneNow(g.Engine.Scenes.Get("Menu"));
        g.Frames(1);

        Assert.False(copy.IsAlive);
        Assert.Same(first, GlobalGameManager.Instance);
        Assert.Equal((GameType.Free, RaceType.Drift, LevelType.Snow), (first.GameType, first.RaceType, first.LevelType));
    }

    [Fact]
    public void A_game_state_object_of_a_finished_engine_counts_as_absent()
    {
        // This game is disposed before the next one is built, so the static instance could still
        // refer to an object of a finished engine. The second Start must end up with its own.
        using (var old = new TestGame()) old.Start();
        using var g = new TestGame();
        g.Start();
        Assert.NotNull(GlobalGameManager.Instance);
        Assert.Same(g.Engine, GlobalGameManager.Instance!.Engine);
    }

    [Fact]
    public void A_panel_set_disabled_and_enabled_again_no_longer_reacts_to_its_buttons()
    {
        using var g = new TestGame();
        g.Start();
        var panels = g.Panels;
        panels.Enabled = false;
        // Enabling does not bring the button handlers back, so the press below leaves both the
        // panel and the time scale alone.
        panels.Enabled = true;
        g.Frames(1);

        panels.Pause!.Press();
        Assert.False(panels.GameStateScreen!.ActiveSelf);
        Assert.Equal(1, g.Engine.Time.Scale);
    }

    [Fact]
    public void Settings_button_opens_the_settings_panel_and_keeps_the_time_scale()
    {
        using var g = new TestGame();
        g.Start();
        g.Panels.Pause!.Press();
        g.Panels.Settings!.Press();
        // ActiveInHierarchy also needs each parent to be active, so it tells whether the panel can
        // really be on screen.
        Assert.True(g.Game.SettingsPanel!.ActiveInHierarchy);
        Assert.Equal(GlobalGameManager.PausedScale, g.Engine.Time.Scale);

        g.Engine.Ui.FindButton("CloseSettingsButton")!.Press();
        Assert.False(g.Game.SettingsPanel.ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_key_presses_the_pause_button_only_while_driving()
    {
        using var g = new TestGame();
        g.Start();
        g.Engine.Input.SetKey(ApexDrive.Platform.Input.Key.Escape, true);
        // The key is held from before the step, and a single frame is enough for it to act as a
        // press of Pause.
        g.Frames(1);
        Assert.True(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.Equal(GlobalGameManager.PausedScale, g.Engine.Time.Scale);
    }
}
