/*
 * Checks that bad arguments and bad play scripts end with exit code 2 and an error that names the
 * culprit, and that screenshot times are parsed as game or real seconds. The malformed cases go
 * through Program.Run with standard error captured, the screenshot case calls the parser directly,
 * and the script case uses the headless harness.
 */
using ApexDrive.Desktop;
using ApexDrive.Desktop.Cli;

namespace ApexDrive.EndToEnd.Tests.Cli;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--game-seconds -1", "--game-seconds")]
    [InlineData("--scene", "--scene")]
    [InlineData("--data-dir --headless", "--data-dir")]
    [InlineData("--set novalue", "--set")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--screenshot shot.png@real:x", "--screenshot")]
    [InlineData("--multiplayer forest", "--multiplayer")]
    [InlineData("--multiplayer Snow --scene 5", "--multiplayer")]
    public void Malformed_arguments_exit_2_naming_the_argument(string line, string named)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error belongs to the whole process, so it is put back in the finally even when
        // Run throws.
        Console.SetError(error);
        int code;
        try { code = Program.Run(line.Split(' ')); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains(named, error.ToString());
    }

    [Fact]
    public void Screenshots_count_game_or_real_seconds()
    {
        // The second path holds an @ of its own: only the last one separates the time.
        var o = CommandLine.Parse(["--screenshot", "a.png@3", "--screenshot", "/tmp/b@x.png@real:2.5"]);
        Assert.Equal(("a.png", 3.0, false), (o.Screenshots[0].Path, o.Screenshots[0].AtGameSecond, o.Screenshots[0].RealTime));
        Assert.Equal(("/tmp/b@x.png", 2.5, true), (o.Screenshots[1].Path, o.Screenshots[1].AtGameSecond, o.Screenshots[1].RealTime));
    }

    [Fact]
    public void A_malformed_play_script_is_a_usage_error()
    {
        using var game = new Harness.HeadlessGame();
        var result = game.Run("--script", game.Script("at 1 jump"), "--frames", "2");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("script line 1", result.Error);
    }
}
