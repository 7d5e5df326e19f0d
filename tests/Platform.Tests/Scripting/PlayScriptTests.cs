using System.Numerics;
using ApexDrive.Platform.Input;
using ApexDrive.Platform.Scripting;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Platform.Tests.Scripting;

public class PlayScriptTests
{
    [Fact]
    public void Steps_run_at_their_game_second()
    {
        using var e = TestEngine.Create();
        var canvas = UiFactory.Canvas(e, "canvas");
        var b = UiFactory.Button(canvas, "Play", "Play", new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
        var field = UiFactory.Field(canvas, "Name", "your name", new Vector2(0.5f, 0.2f), new Vector2(300, 50), Vector2.Zero);
        double? pressedAt = null;
        b.OnClick.Add(() => pressedAt = e.Time.Time);
        var script = PlayScript.Parse("# demo\nat 1.5 press Play\nat 0.5 hold Up 1\nat 0.2 type Ana Lee\nat 3 press Missing\n");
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
    public void Malformed_lines_name_their_line(string line)
    {
        var ex = Assert.Throws<FormatException>(() => PlayScript.Parse("at 0 press A\n" + line));
        Assert.Contains("line 2", ex.Message);
    }
}
