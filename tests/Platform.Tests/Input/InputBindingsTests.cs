/*
 * Exercises InputBindings as the table between physical inputs and the player's actions, mostly
 * through a fresh instance built in the test. An action has key slots 0 and 1 and one gamepad
 * button, which may be null. SetKey and SetButton change the table, Save turns it into text and
 * Load reads that text back. The default buttons are checked from the far end instead, by pressing
 * them in an InputState.
 */
using ApexDrive.Platform.Input;

namespace ApexDrive.Platform.Tests.Input;

/// <summary>Keys and gamepad buttons bound to the player's actions: the game's own, changed, kept as text.</summary>
public class InputBindingsTests
{
    [Theory]
    [InlineData(GamepadButton.South, InputAction.Throttle)]
    [InlineData(GamepadButton.East, InputAction.Brake)]
    [InlineData(GamepadButton.West, InputAction.Handbrake)]
    [InlineData(GamepadButton.Start, InputAction.Pause)]
    [InlineData(GamepadButton.Select, InputAction.Reset)]
    public void The_gamepad_buttons_do_what_the_controls_table_says(GamepadButton button, InputAction action)
    {
        var input = new InputState();
        input.SetButton(button, true);
        // Going through the whole action list also catches a button that sets off a second action
        // besides the expected one.
        foreach (var a in InputBindings.Actions) Assert.Equal(a == action, input.IsDown(a));
    }

    [Fact]
    public void A_key_bound_to_another_action_leaves_the_one_it_had_and_the_fullscreen_key_is_never_bound()
    {
        var b = new InputBindings();
        Assert.True(b.SetKey(InputAction.Throttle, 1, Key.S));
        Assert.Equal(Key.S, b.KeyOf(InputAction.Throttle, 1));
        Assert.Equal(Key.None, b.KeyOf(InputAction.Brake, 1)); // S braked before
        Assert.Equal(Key.Down, b.KeyOf(InputAction.Brake, 0));

        Assert.True(b.SetButton(InputAction.Pause, GamepadButton.South));
        Assert.Null(b.ButtonOf(InputAction.Throttle));

        // Two different refusals: F11 is a key that may not be bound, and 2 is past the last slot.
        // Neither may disturb slot 1, which stays at None.
        Assert.False(b.SetKey(InputAction.Handbrake, 1, Key.F11));
        Assert.False(b.SetKey(InputAction.Handbrake, 2, Key.Q));
        Assert.Equal(Key.None, b.KeyOf(InputAction.Handbrake, 1));
        Assert.False(b.IsDefault);
        b.ResetToDefaults();
        Assert.True(b.IsDefault);
    }

    [Fact]
    public void Bindings_written_as_text_read_back_the_same()
    {
        var b = new InputBindings();
        b.SetKey(InputAction.Handbrake, 1, Key.LeftShift);
        b.SetKey(InputAction.SteerLeft, 0, Key.None);
        b.SetButton(InputAction.Reset, null);
        b.SetButton(InputAction.Handbrake, GamepadButton.RightBumper);
        var again = new InputBindings();
        Assert.True(again.Load(b.Save()));
        Assert.Equal(b.Save(), again.Save());
        Assert.Equal(Key.LeftShift, again.KeyOf(InputAction.Handbrake, 1));
        Assert.Null(again.ButtonOf(InputAction.Reset));
    }

    [Theory]
    [InlineData("Throttle=Q,,North;Nonsense=1,2,3", false, Key.Q, GamepadButton.North)]
    [InlineData("Throttle=Q,F11,North", false, Key.Up, GamepadButton.South)]
    [InlineData("Throttle=Q,W", false, Key.Up, GamepadButton.South)]
    [InlineData("Throttle=q,W,South", false, Key.Up, GamepadButton.South)]
    [InlineData("Throttle=7,W,South", false, Key.Up, GamepadButton.South)]
    [InlineData("", true, Key.Up, GamepadButton.South)]
    [InlineData(null, true, Key.Up, GamepadButton.South)]
    public void Text_that_cannot_be_read_keeps_the_games_own_bindings_for_that_action(string? text, bool whole, Key throttle, GamepadButton pad)
    {
        var b = new InputBindings();
        // An entry is taken whole or not at all: "Q,F11,North" has a good key and button, yet
        // Throttle stays on Up and South. In the first case the unknown Nonsense makes Load return
        // false, while Throttle still gets Q and North.
        Assert.Equal(whole, b.Load(text));
        Assert.Equal(throttle, b.KeyOf(InputAction.Throttle, 0));
        Assert.Equal(pad, b.ButtonOf(InputAction.Throttle));
        Assert.Equal(Key.Down, b.KeyOf(InputAction.Brake, 0));
    }
}
