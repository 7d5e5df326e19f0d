/*
 * Checks that the chosen control mode and key bindings survive a relaunch, and that keys and
 * gamepad buttons reach the game. The tests change a setting through the game manager or by
 * clicking through the settings panel, call Relaunch and Start, and read it back. Click and Press
 * stand for the player's hands and run the frames that each action needs.
 * DrivingControlSettings.Mode is static and outlives a test game, so the tests that change it set
 * it back in a finally block.
 */
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Input;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Tests.GameState;

/// <summary>The control mode and the key bindings chosen on the settings panel stay for the next launch; the gamepad pauses.</summary>
[Collection(SingletonTests.Name)]
public class ControlSettingsTests
{
    [Theory]
    [InlineData("Steering", ControlMode.SteeringWheel)]
    [InlineData("Tilt", ControlMode.Tilt)]
    [InlineData("Buttons", ControlMode.TouchButtons)]
    public void The_chosen_control_mode_is_back_at_the_next_launch(string name, ControlMode mode)
    {
        try
        {
            using var g = new TestGame();
            g.Start(ads: false, loadLevel: false);
            // Tilt is chosen first so that "Buttons", which equals the mode a new process starts
            // with, is a real change too; the later choice must win.
            g.Game.SetControls("Tilt");
            g.Game.SetControls(name);
            g.Relaunch();
            DrivingControlSettings.Mode = ControlMode.TouchButtons; // a new process starts with the package's own mode
            g.Start(ads: false, loadLevel: false);
            Assert.Equal(mode, DrivingControlSettings.Mode);
        }
        finally { DrivingControlSettings.Mode = ControlMode.TouchButtons; }
    }

    [Fact]
    public void A_mode_chosen_elsewhere_is_kept_too_and_an_unreadable_one_gives_the_buttons()
    {
        try
        {
            using var g = new TestGame();
            g.Start(ads: false, loadLevel: false);
            DrivingControlSettings.Mode = ControlMode.SteeringWheel; // the race map's own control panel
            // The mode was set past SetControls, so the game gets a frame in which to notice the
            // change and store it.
            g.Frames(1);
            Assert.Equal("Steering", g.Prefs.GetString("ControlMode"));

            // Stored names are matched with their case, so "steering" cannot be read. The launch
            // then falls back to the buttons and logs the text it found.
            g.Prefs.SetString("ControlMode", "steering");
            g.Relaunch();
            g.Start(ads: false, loadLevel: false);
            Assert.Equal(ControlMode.TouchButtons, DrivingControlSettings.Mode);
            Assert.Contains(g.Log.Messages, m => m.Contains("stored control mode \"steering\"", StringComparison.Ordinal));
        }
        finally { DrivingControlSettings.Mode = ControlMode.TouchButtons; }
    }

    /// <summary>
    /// The layout is brought up to date first, because the press goes by where the button lies on
    /// the screen. If the press fails, the reported problem becomes the test's message; the frame
    /// afterwards lets the click take effect.
    /// </summary>
    static void Click(TestGame g, string name)
    {
        g.Engine.Ui.Layout();
        Assert.True(g.Engine.Ui.PressLikePointer(name, out var problem), problem);
        g.Frames(1);
    }

    /// <summary>
    /// Down and up each get a frame of their own, so the game sees both and no key is still held
    /// when the next slot starts waiting.
    /// </summary>
    static void Press(TestGame g, Action<InputState> down, Action<InputState> up)
    {
        down(g.Engine.Input);
        g.Frames(1);
        up(g.Engine.Input);
        g.Frames(1);
    }

    [Fact]
    public void Keys_and_pad_buttons_remapped_with_the_mouse_on_the_settings_panel_are_stored_and_reset()
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        g.Game.Settings();
        Click(g, "KeysButton");

        Click(g, "BindThrottleKey1");
        Press(g, i => i.SetKey(Key.Q, true), i => i.SetKey(Key.Q, false));
        Click(g, "BindBrakeKey2");
        Press(g, i => i.SetKey(Key.W, true), i => i.SetKey(Key.W, false)); // taken from the throttle's second key
        Assert.Equal("W now stands for Brake, reverse, no longer for Throttle", g.Engine.FindObject("KeysHint")!.GetComponent<ApexDrive.Platform.Ui.UiText>()!.Text);
        Click(g, "BindHandbrakePad");
        Press(g, i => i.SetButton(GamepadButton.RightBumper, true), i => i.SetButton(GamepadButton.RightBumper, false));
        Click(g, "BindResetKey1");
        // Backspace is not bound like other keys; it empties the waiting slot, as the check for
        // Key.None below shows.
        Press(g, i => i.SetKey(Key.Backspace, true), i => i.SetKey(Key.Backspace, false));

        var b = g.Engine.Input.Bindings;
        // Slots count from 0 here but from 1 in the button names. The throttle's slot 1 is empty
        // because its W went to the brake: a key stands for one action at a time.
        Assert.Equal((Key.Q, Key.None), (b.KeyOf(InputAction.Throttle, 0), b.KeyOf(InputAction.Throttle, 1)));
        Assert.Equal(Key.W, b.KeyOf(InputAction.Brake, 1));
        Assert.Equal(GamepadButton.RightBumper, b.ButtonOf(InputAction.Handbrake));
        Assert.Equal(Key.None, b.KeyOf(InputAction.Reset, 0));
        Assert.Equal("Q", UiCaption(g, "BindThrottleKey1"));
        Assert.Equal("RB", UiCaption(g, "BindHandbrakePad"));

        g.Relaunch();
        g.Start(ads: false, loadLevel: false);
        // Taken from the engine again after the relaunch, so that the stored bindings are compared
        // and not the object held from before.
        b = g.Engine.Input.Bindings;
        Assert.Equal(Key.Q, b.KeyOf(InputAction.Throttle, 0));
        Assert.Equal(GamepadButton.RightBumper, b.ButtonOf(InputAction.Handbrake));
        g.Engine.Input.SetKey(Key.Q, true);
        // Reading the controls shows that the new key really drives the car and is not just
        // displayed. It is released again before the panel is used.
        Assert.Equal(1f, PlayerControls.Read(g.Engine.Input, null).Throttle);
        g.Engine.Input.SetKey(Key.Q, false);

        g.Game.Settings();
        Click(g, "KeysButton");
        Click(g, "ResetKeysButton");
        Assert.True(g.Engine.Input.Bindings.IsDefault);
        // A reset leaves no bindings text in the store, so the next launch has nothing to override
        // the defaults with.
        Assert.Equal("", g.Prefs.GetString("Bindings"));
        Assert.Equal("Up", UiCaption(g, "BindThrottleKey1"));
    }

    [Fact]
    public void A_slot_clicked_twice_stops_waiting_and_the_fullscreen_key_is_refused()
    {
        using var g = new TestGame();
        g.Start(ads: false, loadLevel: false);
        g.Game.Settings();
        Click(g, "KeysButton");
        var page = g.Engine.FindFirst<KeyBindingsPage>()!;
        Click(g, "BindPauseKey2");
        // Waiting holds the action's index and the slot, here the second slot of Pause; (-1, -1)
        // means that nothing is waiting.
        Assert.Equal((5, 1), page.Waiting);
        Assert.Equal("press...", UiCaption(g, "BindPauseKey2"));
        Press(g, i => i.SetKey(Key.F11, true), i => i.SetKey(Key.F11, false));
        // The refused key leaves the slot waiting, so the player can still press another one.
        Assert.Equal((5, 1), page.Waiting);
        Click(g, "BindPauseKey2");
        Assert.Equal((-1, -1), page.Waiting);
        // Pressed after the second click has ended the wait, so M must not be bound; the bindings
        // stay at their defaults and the caption goes back to P.
        Press(g, i => i.SetKey(Key.M, true), i => i.SetKey(Key.M, false));
        Assert.True(g.Engine.Input.Bindings.IsDefault);
        Assert.Equal("P", UiCaption(g, "BindPauseKey2"));
    }

    /// <summary>
    /// A button name that does not exist, or one without a caption, fails here with a null
    /// reference and not with a readable message.
    /// </summary>
    static string UiCaption(TestGame g, string button) =>
        ApexDrive.Platform.Ui.UiFactory.Caption(g.Engine.FindObject(button)!.GetComponent<ApexDrive.Platform.Ui.UiButton>()!)!.Text;

    /// <summary>
    /// The null row presses Escape on the keyboard while a gamepad is connected, so both ways of
    /// pausing are covered.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.Start)]
    [InlineData(null)]
    public void The_gamepad_Start_button_pauses_a_level(GamepadButton? button)
    {
        using var g = new TestGame().Start(ads: false);
        g.Engine.Input.GamepadConnected = true;
        if (button is { } b) g.Engine.Input.SetButton(b, true); else g.Engine.Input.SetKey(Key.Escape, true);
        g.Frames(1);
        Assert.True(g.Panels.GameStateScreen!.ActiveSelf);
        Assert.Equal(GlobalGameManager.PausedTitle, g.Panels.GameStateTxt!.Text);
        Assert.Equal(GlobalGameManager.PausedScale, g.Engine.Time.Scale);
    }

    [Theory]
    [InlineData(GamepadButton.South, 1f, 0f, false)]
    [InlineData(GamepadButton.East, 0f, 1f, false)]
    [InlineData(GamepadButton.West, 0f, 0f, true)]
    public void Gamepad_A_drives_B_brakes_and_X_pulls_the_handbrake(GamepadButton button, float throttle, float brake, bool handbrake)
    {
        // A bare InputState is enough, without engine or game, so this tests the default bindings
        // alone.
        var input = new InputState { GamepadConnected = true };
        input.SetButton(button, true);
        var d = PlayerControls.Read(input, null);
        // The three controls are compared together, so a button must also leave the other two at
        // rest.
        Assert.Equal((throttle, brake, handbrake), (d.Throttle, d.Brake, d.Handbrake));
    }
}
