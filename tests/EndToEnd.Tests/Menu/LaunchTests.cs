/*
 * Drives the menu from Play to a launch and checks which scene loads, when, and with which
 * choices. A launch stores the car under Cno, sets the choices on GlobalGameManager, shows the
 * loading screen and changes scene 5.1 s after the press. The callbacks note the first frame on
 * which the expected scene is active, and the asserts compare it with the time of the press. Other
 * tests cover a multiplayer launch refused without internet and the ways back to the menu.
 */
using ApexDrive.Game.GameState;
using static ApexDrive.EndToEnd.Tests.Menu.MenuRun;

namespace ApexDrive.EndToEnd.Tests.Menu;

/// <summary>Launches from the menu: career levels, free drive, multiplayer with and without the internet.</summary>
public class LaunchTests
{
    /// <summary>
    /// Both scene numbers follow 5 + 7 * environment + kind: forest race is 5 + 0 + 0 = 5 and snow
    /// drift is 5 + 14 + 2 = 21.
    /// </summary>
    [Theory]
    [InlineData("ForestButton", "ForestRaceButton", 5, RaceType.Race, LevelType.Forest)]
    [InlineData("SnowButton", "SnowDriftButton", 21, RaceType.Drift, LevelType.Snow)]
    public void Career_level_button_stores_the_car_sets_the_choices_and_loads_its_scene_5_1_s_later(
        string environment, string level, int scene, RaceType kind, LevelType where)
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        // Car 4 must be owned, or Next would not lead on to the mode selection.
        run.Ints["B4"] = 1;
        int cno = -1;
        double loadedAt = -1;
        (GameType, LevelType, RaceType)? choices = null;
        run.Play(13, e =>
        {
            double t = e.Time.Time;
            // A few frames right after the press at 7.5: the car, the choices and the loading
            // screen must be there at once, not only when the scene changes.
            if (t > 7.5 && t < 7.52)
            {
                cno = Prefs(e).GetInt("Cno");
                var g = GlobalGameManager.Instance!;
                choices = (g.GameType, g.LevelType, g.RaceType);
                Assert.True(Shown(e, "LoadingScreenFinal"));
            }
            if (loadedAt < 0 && e.ActiveSceneIndex == scene) loadedAt = t;
        }, null,
            "at 4.5 press PlayButton", "at 4.6 press RightButton", "at 4.7 press RightButton", "at 4.8 press RightButton",
            "at 4.9 press RightButton", "at 5.5 press NextButton", "at 6 press CareerButton", $"at 6.5 press {environment}",
            $"at 7.5 press {level}");
        Assert.Equal(4, cno);
        Assert.Equal((GameType.Career, where, kind), choices);
        // 7.5 + 5.1 = 12.6, with room for a few frames.
        Assert.InRange(loadedAt, 12.59, 12.65);
    }

    public static TheoryData<LevelType> Environments => new() { LevelType.Forest, LevelType.Desert, LevelType.Snow };

    /// <summary>
    /// Each of the environment's seven mission buttons, pressed through the menu as a player does, loads that
    /// environment's level of that mission kind, and the level starts its briefing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Environments))]
    public void Every_mission_button_of_an_environment_starts_its_own_level(LevelType where)
    {
        var seen = new List<string>();
        foreach (RaceType kind in Enum.GetValues<RaceType>())
        {
            // A new MenuRun for each kind, so no mission starts from what an earlier one stored.
            using var run = new MenuRun();
            run.Ints["Demo"] = 1;
            int loaded = -1;
            (LevelType, RaceType)? choices = null;
            string briefing = "";
            run.Play(18, e =>
            {
                // Mission scenes start at 5; only the first one reached is noted, with the choices
                // in force at that moment.
                if (loaded < 0 && e.ActiveSceneIndex >= 5)
                {
                    loaded = e.ActiveSceneIndex;
                    choices = (GlobalGameManager.Instance!.LevelType, GlobalGameManager.Instance.RaceType);
                }
                // The level manager may appear some frames after the scene and its text later
                // still, so this keeps looking until there is a text and then keeps the first.
                if (loaded >= 0 && briefing.Length == 0 && ApexDrive.Game.Level.Level_Manager.Current(e)?.Go is { IsAlive: true, Text.Length: > 0 } go) briefing = go.Text;
            }, null,
                "at 4.5 press PlayButton", "at 5 press NextButton", "at 5.5 press CareerButton", $"at 6 press {where}Button",
                $"at 6.5 press {where}{kind}Button");
            // The scene numbers follow the environments (forest, desert, snow) and, in each, the seven mission kinds.
            Assert.Equal(5 + 7 * (int)where + (int)kind, loaded);
            // Checked apart from the scene number, since the right scene could load while the
            // stored choices are wrong.
            Assert.Equal((where, kind), choices);
            Assert.NotEqual("", briefing);
            seen.Add(briefing);
        }
        Assert.Equal(7, seen.Distinct().Count()); // seven briefings of their own, not one level seven times
    }

    [Fact]
    public void Multiplayer_without_internet_shows_the_notice_for_2_s_and_launches_nothing()
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        // Forces the answer to the internet check, so the result does not depend on the machine's
        // connection.
        run.Args.AddRange(["--set", "force-internet=off"]);
        var notice = new List<double>();
        // Both flags start opposite to what is expected, so a callback that never ran would fail
        // the test.
        bool stored = true, modes = false;
        int scene = -1;
        run.Play(12, e =>
        {
            // Gathers the time of each frame with the notice; the first and last give its span,
            // 5.5 to 7.5.
            if (Shown(e, "ConnecttoInternet")) notice.Add(e.Time.Time);
            scene = e.ActiveSceneIndex;
            stored = Prefs(e).HasKey("Cno");
            modes = Shown(e, "ModeSelection");
        }, null, "at 4.5 press PlayButton", "at 5 press NextButton", "at 5.5 press MultiplayerButton");
        Assert.InRange(notice.First(), 5.5, 5.55);
        Assert.InRange(notice.Last(), 7.45, 7.55);
        Assert.Equal(0, scene);
        // A launch stores Cno, so the missing key shows that none was begun.
        Assert.False(stored);
        Assert.True(modes);
    }

    [Theory]
    [InlineData("MultiplayerButton", GameType.MultiPlayer)]
    [InlineData("FreeDriveButton", GameType.Free)]
    public void Free_drive_and_multiplayer_with_internet_load_scene_4(string button, GameType mode)
    {
        using var run = new MenuRun();
        run.Ints["Demo"] = 1;
        run.Args.AddRange(["--set", "force-internet=on"]);
        double loadedAt = -1;
        GameType? chosen = null;
        run.Play(11, e =>
        {
            if (loadedAt < 0 && e.ActiveSceneIndex == 4) { loadedAt = e.Time.Time; chosen = GlobalGameManager.Instance?.GameType; }
        }, null, "at 4.5 press PlayButton", "at 5 press NextButton", $"at 5.5 press {button}");
        // 5.5 + 5.1 = 10.6: both modes wait as long as a career level does.
        Assert.InRange(loadedAt, 10.59, 10.65);
        Assert.Equal(mode, chosen);
    }

    [Fact]
    public void About_scene_and_the_free_drive_map_lead_back_to_the_menu()
    {
        using var run = new MenuRun();
        var scenes = new List<int>();
        // Adds a scene only when it differs from the last one, which turns the frames into the
        // order of visits.
        var result = run.Play(6, e => { if (scenes.Count == 0 || scenes[^1] != e.ActiveSceneIndex) scenes.Add(e.ActiveSceneIndex); }, null,
            "at 4.5 press AboutButton", "at 5 press HomeButton");
        Assert.Equal([0, 1, 0], scenes);

        // The free-drive map (scene 4) leads back through its pause panel's Home.
        run.Args.AddRange(["--scene", "4"]);
        // Emptied so that the second list starts with the scene this run opens on.
        scenes.Clear();
        // Home is pressed by real time: with the game paused at 0.001, half a game second would
        // take 500 real ones.
        run.Play(3, e => { if (scenes.Count == 0 || scenes[^1] != e.ActiveSceneIndex) scenes.Add(e.ActiveSceneIndex); }, null, "at 0.5 press Pause", "at 1 real press Home");
        Assert.Equal([4, 0], scenes);
    }
}
