/*
 * Covers graphics level, control mode and shadows as the settings panel changes them and as a new
 * start of the game restores them. Quality goes through the preference store, so tests use
 * Relaunch to reopen the same folder with a fresh engine. The control mode sits in the static
 * DrivingControlSettings and outlives any engine. Most tests judge the panel by which button
 * carries the Selected colour, and start without ads or a level because the game-state object
 * alone is enough.
 */
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Ui;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.GameState;

[Collection(SingletonTests.Name)]
public class SettingsTests
{
    /// <summary>
    /// Reads the highlight from the image on the button's own object. A missing button or image
    /// throws instead of passing as not highlighted.
    /// </summary>
    static bool Green(UiButton? b) => b!.Object.GetComponent<UiImage>()!.Color == GlobalGameManager.Selected;

    /// <summary>
    /// The limit lies at 3200 MB: 3199 gives level 2 at 0.6 resolution, while 3200 and above give
    /// level 4 at 0.8.
    /// </summary>
    [Theory]
    [InlineData(3199, 2, 0.6f)]
    [InlineData(3200, 4, 0.8f)]
    [InlineData(16000, 4, 0.8f)]
    public void First_start_picks_the_level_by_memory_size_and_stores_it(int memoryMB, int level, float factor)
    {
        using var g = new TestGame { MemoryMB = memoryMB };
        // The constructor has already registered a device with the default memory size, so the
        // engine must be reopened for MemoryMB to count.
        g.Relaunch();
        g.Start(ads: false, loadLevel: false);

        Assert.Equal(level, g.Engine.Quality.Level);
        Assert.Equal(factor, g.Engine.Quality.ResolutionScale);
        Assert.Equal(level, g.Prefs.GetInt("SavedQualityLevel"));
        Assert.Equal(1, g.Prefs.GetInt("GraphicsSettingsApplied"));
        Assert.Equal(level == 2, Green(g.Game.MediumQualityButton));
        Assert.Equal(level == 4, Green(g.Game.HighQualityButton));
        Assert.False(Green(g.Game.LowQualityButton));
    }

    [Theory]
    [InlineData("low", 0, true, false, false)]
    [InlineData("medium", 2, false, true, false)]
    [InlineData("high", 4, false, false, true)]
    public void A_later_start_applies_the_stored_level_without_the_scaling_factor(string pick, int level, bool low, bool medium, bool high)
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        var gm = g.Game;
        (pick switch { "low" => (Action)gm.SetLowQuality, "medium" => gm.SetMediumQuality, _ => gm.SetHighQuality })();
        // The pick's first letter is raised to build the message: "low" expects "Low Quality
        // Settings Applied".
        Assert.Contains(g.Log.Messages, m => m == char.ToUpperInvariant(pick[0]) + pick[1..] + " Quality Settings Applied");

        g.Relaunch();
        g.Start(ads: false, loadLevel: false);

        Assert.Equal(level, g.Engine.Quality.Level);
        // The first start, with 8192 MB, scaled the resolution by 0.8. That factor goes with the
        // automatic choice only, so a start from the stored level leaves it at 1.
        Assert.Equal(1f, g.Engine.Quality.ResolutionScale);
        Assert.Equal((low, medium, high), (Green(g.Game.LowQualityButton), Green(g.Game.MediumQualityButton), Green(g.Game.HighQualityButton)));
    }

    [Fact]
    public void A_stored_level_the_game_never_writes_is_applied_with_no_button_highlighted()
    {
        using var g = new TestGame();
        // With this flag stored, the start takes the saved level instead of choosing by memory.
        // Level 3 lies outside the 0, 2 and 4 that the buttons write.
        g.Prefs.SetInt("GraphicsSettingsApplied", 1);
        g.Prefs.SetInt("SavedQualityLevel", 3);
        g.Start(ads: false, loadLevel: false);
        Assert.Equal(3, g.Engine.Quality.Level);
        Assert.False(Green(g.Game.LowQualityButton) || Green(g.Game.MediumQualityButton) || Green(g.Game.HighQualityButton));
    }

    [Fact]
    public void A_scene_that_brings_a_copy_of_the_game_state_object_applies_the_stored_level_again()
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        g.Game.SetLowQuality();
        // Changes the engine's level without storing it, so current and stored levels differ and
        // applying the stored 0 again becomes visible.
        g.Engine.Quality.SetLevel(3);

        var copy = GlobalGameManager.Create(g.Engine);
        // Holds straight after Create, with no frame stepped: the copy applies the stored level
        // before it is gone.
        Assert.Equal(0, g.Engine.Quality.Level);
        Assert.False(copy.IsAlive);
    }

    [Theory]
    [InlineData("Steering", ControlMode.SteeringWheel)]
    [InlineData("Buttons", ControlMode.TouchButtons)]
    [InlineData("Tilt", ControlMode.Tilt)]
    public void Control_buttons_select_the_mode_and_move_the_highlight(string name, ControlMode mode)
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        var gm = g.Game;
        var button = name switch { "Steering" => gm.SteeringButton, "Buttons" => gm.ButtonsButton, _ => gm.TiltButton };
        gm.Settings();
        button!.Press();
        Assert.Equal(mode, DrivingControlSettings.Mode);
        // Compares all three buttons, so a highlight left behind on the previous choice fails as
        // well.
        Assert.Equal([name == "Steering", name == "Buttons", name == "Tilt"], new[] { Green(gm.SteeringButton), Green(gm.ButtonsButton), Green(gm.TiltButton) });
    }

    [Theory]
    [InlineData(ControlMode.SteeringWheel)]
    [InlineData(ControlMode.TouchButtons)]
    [InlineData(ControlMode.Tilt)]
    public void The_panel_opens_with_the_control_mode_in_use_highlighted(ControlMode mode)
    {
        // The mode is process-wide, so it is put back in the finally block even when an assertion
        // fails; otherwise later tests would start from this case's mode.
        var before = DrivingControlSettings.Mode;
        try
        {
            using var g = new TestGame();
            g.Start(ads: false, loadLevel: false);
            DrivingControlSettings.Mode = mode; // chosen elsewhere (the test track's T key, an earlier run of the panel)
            var gm = g.Game;
            // The mode was set without the panel's buttons, so opening the panel must itself bring
            // the highlight up to date.
            gm.Settings();
            Assert.Equal([mode == ControlMode.SteeringWheel, mode == ControlMode.TouchButtons, mode == ControlMode.Tilt],
                new[] { Green(gm.SteeringButton), Green(gm.ButtonsButton), Green(gm.TiltButton) });
        }
        finally { DrivingControlSettings.Mode = before; }
    }

    /// <summary>
    /// Names are matched exactly, case included: "steering" and "TILT" are refused although
    /// "Steering" and "Tilt" are valid.
    /// </summary>
    [Theory]
    [InlineData("steering")]
    [InlineData("TILT")]
    [InlineData("Wheel")]
    [InlineData("")]
    public void An_unknown_control_type_is_logged_and_changes_nothing(string name)
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        var gm = g.Game;
        // Sets a known mode first, so that "changes nothing" can be checked against TouchButtons
        // whatever an earlier test left in the static setting.
        gm.SetControls("Buttons");
        gm.SetControls(name);
        Assert.Equal(ControlMode.TouchButtons, DrivingControlSettings.Mode);
        Assert.True(Green(gm.ButtonsButton));
        Assert.Contains(g.Log.Messages, m => m == "Unknown control type: " + name);
    }

    [Fact]
    public void The_shadows_toggle_switches_shadows_at_once_and_stores_nothing()
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        var gm = g.Game;
        gm.Settings();
        // Taken after the panel is open, so writes made by starting or opening do not count.
        // Comparing the whole file catches a change to any key.
        var stored = File.ReadAllText(g.Prefs.FilePath);

        gm.ShadowsToggle!.Press();
        Assert.False(g.Engine.Quality.ShadowsEnabled);
        Assert.Equal(ApexDrive.Platform.Visuals.ShadowMode.None, g.Engine.Quality.EffectiveShadows);
        gm.ShadowsToggle.Press();
        Assert.True(g.Engine.Quality.ShadowsEnabled);
        // The default 8192 MB picks level 4, which has shadows of its own, so switching the toggle
        // back on must bring back a mode other than None.
        Assert.NotEqual(ApexDrive.Platform.Visuals.ShadowMode.None, g.Engine.Quality.EffectiveShadows);
        Assert.Equal(stored, File.ReadAllText(g.Prefs.FilePath));
    }
}
