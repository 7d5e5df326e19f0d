/*
 * Covers PlayScript, which turns lines such as "at 1.5 press Play" into timed steps and plays them
 * on an engine. Parse makes the whole script or throws a FormatException that names the bad line.
 * The tests that play a script hook Apply to FrameStarting, so its input is in place before the
 * frame's work, and then run the engine past the last step they care about. A press that cannot
 * reach its button raises no error but is counted in FailedPresses.
 */
using System.Numerics;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Scripting;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Platform.Tests.Scripting;

public class PlayScriptTests
{
    [Theory]
    [InlineData("\uFEFFat 1 press Play\r\nat 2 press Home\r\n")]
    [InlineData("\uFEFF# written by an editor that marks UTF-8\nat 1 press Play\nat 2 press Home")]
    public void A_byte_order_mark_at_the_start_is_skipped(string text)
    {
        // If the mark were left in, the first word would not be "at" in one case, and the line
        // would not start with # in the other. The cast also fails if a step is anything but a
        // press.
        var steps = PlayScript.Parse(text).Steps;
        Assert.Equal(["Play", "Home"], steps.Cast<PressStep>().Select(p => p.ButtonName));
    }

    [Fact]
    public void Steps_run_at_their_game_second()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var b = UiFactory.Button(canvas, "Play", "Play", new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        var field = UiFactory.Field(canvas, "Name", "your name", new Vector2(0.5f, 0.2f), new Vector2(300, 50), Vector2.Zero);
        double? pressedAt = null;
        b.OnClick.Add(() => pressedAt = e.Time.Time);
        // The steps are out of time order on purpose: each runs at its own second, not in its
        // place in the text. Up is held from 0.5 for 1 second, so it is down at 1.0 and released
        // by 2.0.
        var script = PlayScript.Parse("# demo\nat 1.5 press Play\nat 0.5 hold Up 1\nat 0.2 type Ana Lee\nat 3 press Missing\n");
        // Both start at the wrong answer, so a sample that is never taken fails the test instead
        // of passing it.
        bool upAt1 = false, upAt2 = true;
        e.FrameStarting += () => script.Apply(e);
        e.FrameEnded += () =>
        {
            if (Math.Abs(e.Time.Time - 1.0) < 0.01) upAt1 = e.Input.IsDown(Key.Up);
            if (Math.Abs(e.Time.Time - 2.0) < 0.01) upAt2 = e.Input.IsDown(Key.Up);
        };
        e.RunFor(4);
        Assert.NotNull(pressedAt);
        Assert.InRange(pressedAt!.Value, 1.49, 1.55);
        Assert.Equal("Ana Lee", field.Text);
        Assert.True(upAt1);
        Assert.False(upAt2);
        // The press on Missing at second 3 finds no such button; it is counted and the run goes
        // on.
        Assert.Equal(1, script.FailedPresses);
    }

    [Fact]
    public void Real_second_steps_run_on_while_game_time_crawls()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var home = UiFactory.Button(canvas, "Home", "Home", new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        var resume = UiFactory.Button(canvas, "Resume", "Resume", new Vector2(0.5f, 0.8f), new Vector2(100, 50), Vector2.Zero);
        bool homePressed = false, resumePressed = false;
        home.OnClick.Add(() => homePressed = true);
        resume.OnClick.Add(() => resumePressed = true);
        var script = PlayScript.Parse("at 2 real press Home\nat 2 press Resume\n");
        e.Time.Scale = 0.001f;
        e.FrameStarting += () => script.Apply(e);
        // 180 steps of 1/60 make 3 real seconds but, at a scale of 0.001, 0.003 game seconds. The
        // step marked real is therefore due at 2 while the other is not.
        for (int i = 0; i < 180; i++) e.Step(1.0 / 60);
        Assert.True(homePressed);
        Assert.False(resumePressed);
        Assert.True(script.Steps[0].RealTime);
    }

    [Theory]
    [InlineData("press Play")]
    [InlineData("at x press Play")]
    [InlineData("at 1 jump")]
    [InlineData("at 1 hold Up")]
    [InlineData("at 1 hold Nothing 2")]
    [InlineData("at 1 real")]
    [InlineData("at NaN press Play")]
    [InlineData("at Infinity press Play")]
    [InlineData("at -1 press Play")]
    [InlineData("at 1e300 press Play")]
    [InlineData("at 1 hold 999 1")]
    [InlineData("at 1 hold -1 1")]
    [InlineData("at 1 hold 0 1")]
    [InlineData("at 1 hold Up NaN")]
    [InlineData("at 1 hold Up -2")]
    [InlineData("at 1 hold Up Infinity")]
    [InlineData("at 1 hold 3=0.5 1")]
    [InlineData("at 1 hold -7=0.5 1")]
    [InlineData("at 1 hold LeftX=NaN 1")]
    [InlineData("at 1 hold LeftX=Infinity 1")]
    [InlineData("at 1 hold LeftX=2 1")]
    [InlineData("at 1 hold LeftX=0.5=1 1")]
    [InlineData("at 1 hold Up=1 1")]
    [InlineData("at 1 hold None 1")]
    [InlineData("at 1 hold Up,Down 1")]
    [InlineData("at 1 real real press Play")]
    [InlineData("at 1 press")]
    [InlineData("at 1 type")]
    [InlineData("at")]
    [InlineData("at 1")]
    public void Malformed_lines_name_their_line(string line)
    {
        // The good first line puts the bad one second, so the message has to carry a counted line
        // number. Several cases are numbers that parse but cannot be used, such as NaN, -1 and
        // 1e300, or keys given by number instead of by name.
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse("at 0 press A\n" + line));
        Assert.Contains("line 2", ex.Message);
    }

    [Fact]
    public void Fuzzed_lines_either_parse_or_name_their_line_and_parsed_ones_run_without_errors()
    {
        string[] tokens = ["at", "real", "press", "hold", "type", "Up", "LeftX=0.5", "LeftX=NaN", "=", "==1", "999", "-1", "0", "1.5",
            "NaN", "-Infinity", "1e308", "1e-320", "Play", "Missing", "\u0000", "\u001b[2J", "#", "\ud800", "Enter", "Space=1", "0x10", "1,5", "\t"];
        // The fixed seed gives the same sequence on each run, so a failure can be repeated.
        var random = new Random(11);
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        UiFactory.Button(canvas, "Play", "Play", new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        int parsed = 0;
        for (int i = 0; i < 3000; i++)
        {
            var words = Enumerable.Range(0, random.Next(1, 7)).Select(_ => tokens[random.Next(tokens.Length)]);
            // About one line in three gets a valid "at 0", "at 1" or "at 2" in front; purely
            // random words would seldom parse.
            var line = (random.Next(3) == 0 ? "at " + random.Next(3) + " " : "") + string.Join(" ", words);
            PlayScript script;
            // FormatException is the one failure allowed. Any other exception type leaves the loop
            // and fails the test.
            try { script = PlayScript.Parse(line); }
            catch (FormatException ex) { Assert.Contains("line 1", ex.Message); continue; }
            parsed++;
            // The variable is declared inside the loop, so each handler keeps its own script and
            // all the parsed ones run together below.
            e.FrameStarting += () => script.Apply(e);
        }
        e.RunFor(3);
        // The lower bound guards against a run in which nearly nothing parsed and the error count
        // proves nothing.
        Assert.InRange(parsed, 10, 3000);
        Assert.Equal(0, e.ErrorCount);
    }

    [Fact]
    public void A_press_hits_the_topmost_widget_at_the_button_like_a_pointer_and_presses_toggles()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var under = UiFactory.Button(canvas, "Under", "Under", new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        UiFactory.Button(canvas, "Beside", "Beside", new Vector2(0.2f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        var toggle = UiFactory.Toggle(canvas, "Shadows", "Shadows", new Vector2(0.8f, 0.5f), Vector2.Zero, false);
        // Added last and centred on Under, the 300 x 300 box lies on top of that 100 x 50 button
        // and takes its press.
        UiFactory.Box(canvas, "Cover", new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero, ApexDrive.Platform.Visuals.Color.Black);
        int underPresses = 0;
        under.OnClick.Add(() => underPresses++);
        bool before = toggle.IsOn;
        var script = PlayScript.Parse("at 0.1 press Under\nat 0.2 press Beside\nat 0.3 press Shadows\n");
        e.FrameStarting += () => script.Apply(e);
        e.RunFor(1);
        Assert.Equal(0, underPresses);
        // One failure belongs to Under. Beside has no click handler and still counts as pressed,
        // because what matters is that the press reached it.
        Assert.Equal(1, script.FailedPresses);
        Assert.NotEqual(before, toggle.IsOn);
    }
}
