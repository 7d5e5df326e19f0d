/*
 * Drives the interface through a hand-stepped engine and checks clicks, blocking and layout. A
 * test builds a canvas with UiFactory, sets the pointer or the window size, steps a frame where
 * input has to be handled, and reads counters or rectangles. A click needs two steps, one with the
 * pointer down and one with it up. The coordinates rest on a starting window of 1280 by 720 at
 * scale 1, which puts a centred button at (640, 360).
 */
using System.Numerics;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Platform.Tests.Ui;

public class UiTests
{
    [Fact]
    public void Press_selects_the_button_and_runs_handlers_and_a_removed_handler_stays_quiet()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var button = UiFactory.Button(canvas, "Go", "Go", new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        int a = 0, b = 0;
        // Kept in a variable because Remove needs an equal delegate; writing the lambda a second
        // time would create a different one.
        Action countA = () => a++;
        button.OnClick.Add(countA);
        button.OnClick.Add(() => b++);

        // A real press through the pointer: down and up over the button's centre.
        e.Input.SetPointer(new Vector2(640, 360), true); e.Step(1 / 60.0);
        // The step between the two pointer states lets the engine see the press before the
        // release.
        e.Input.SetPointer(new Vector2(640, 360), false); e.Step(1 / 60.0);
        Assert.Equal((1, 1), (a, b));
        Assert.Same(button.Object, e.Ui.SelectedObject);

        button.OnClick.Remove(countA);
        // Press runs the handlers directly and reports whether it did. Only b is still attached,
        // so the counts go from (1, 1) to (1, 2).
        Assert.True(button.Press());
        Assert.Equal((1, 2), (a, b));

        button.Interactable = false;
        Assert.False(button.Press());
        button.Object.SetActive(false);
        // Interactable is restored so that the inactive object alone explains the second refusal.
        button.Interactable = true;
        Assert.False(button.Press());
        Assert.Equal(2, b);
    }

    [Fact]
    public void Press_outside_or_released_elsewhere_does_not_click_and_panels_on_top_block()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var button = UiFactory.Button(canvas, "Go", "Go", new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        e.Input.SetPointer(new Vector2(640, 360), true); e.Step(1 / 60.0);
        // The press began on the button but ends at (10, 10), outside it, so no click follows.
        e.Input.SetPointer(new Vector2(10, 10), false); e.Step(1 / 60.0);
        Assert.Equal(0, clicks);

        // Added after the button on the same canvas, the panel lies on top and takes the press
        // meant for the button.
        UiFactory.Panel(canvas, "Cover", ApexDrive.Platform.Visuals.Color.Black);
        e.Input.SetPointer(new Vector2(640, 360), true); e.Step(1 / 60.0);
        e.Input.SetPointer(new Vector2(640, 360), false); e.Step(1 / 60.0);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Layout_scales_anchored_boxes_with_the_window()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var label = UiFactory.Label(canvas, "corner", "x", new Vector2(1, 1), new Vector2(100, 50), new Vector2(-60, -35));
        e.Ui.ScreenSize = new Vector2(2560, 1440);
        e.Ui.Layout();
        var r = label.Object.GetComponent<UiRect>()!.Screen;
        // The window is twice the base size, so the scale is 2. The centre lies at the corner plus
        // (-120, -70) and the box measures 200 by 100; subtracting half of that gives a left edge
        // of 2560 - 220 and a top edge of 1440 - 120.
        Assert.Equal(new ScreenRect(2560 - 220, 1440 - 120, 200, 100), r);
    }

    [Fact]
    public void A_rectangle_read_mid_frame_is_where_the_interface_puts_it_now()
    {
        // Nothing lays the interface out in a frame without presses; whoever reads a rectangle, the scale or the
        // drawing order still gets them as the interface and the window stand at that moment.
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var button = UiFactory.Button(canvas, "Go", "Go", new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        var rect = button.Object.GetComponent<UiRect>()!;
        e.Step(1 / 60.0);
        Assert.Equal(new ScreenRect(540, 320, 200, 80), rect.Screen);

        e.Step(1 / 60.0);
        rect.Place(new Vector2(0, 0), new Vector2(100, 40), new Vector2(60, 30));
        e.Ui.ScreenSize = new Vector2(2560, 1440);
        // At scale 2 the offset (60, 30) puts the centre at (120, 60), and the size becomes 200 by
        // 80, so the top left corner is (20, 20). No step ran since the change.
        Assert.Equal(new ScreenRect(20, 20, 200, 80), rect.Screen);
        Assert.Equal(2f, canvas.GetComponent<UiCanvas>()!.Scale);
        Assert.Equal(2f, e.Ui.ScaleOf(rect));
        Assert.Contains(rect, e.Ui.DrawList);

        // A press lands on the button where it is now.
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        // (60, 40) lies inside the new rectangle but far from the old one, which began at x 540,
        // so a stale layout would miss the click.
        e.Input.SetPointer(new Vector2(60, 40), true); e.Step(1 / 60.0);
        e.Input.SetPointer(new Vector2(60, 40), false); e.Step(1 / 60.0);
        Assert.Equal(1, clicks);
    }
}
