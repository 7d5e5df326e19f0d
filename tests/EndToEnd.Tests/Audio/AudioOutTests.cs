/*
 * Checks sound output by decoding the WAV file a headless run writes and comparing the loudness of
 * time windows with the scripted throttle. A second run covers an output path that cannot be
 * opened.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Platform.Audio;

namespace ApexDrive.EndToEnd.Tests.Audio;

/// <summary>The game's sound rendered to a WAV file by a headless run.</summary>
public class AudioOutTests
{
    static double Rms(float[] s, int rate, double from, double to)
    {
        // Turns seconds into sample indices, the end exclusive: at a rate of 1000, 4 to 6 s covers
        // samples 4000 to 5999. The end is clamped to the recording, and an empty window gives 0
        // instead of dividing by zero.
        int a = (int)(from * rate), b = Math.Min(s.Length, (int)(to * rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    [Fact]
    public void A_short_drive_is_heard_and_its_loudness_follows_the_throttle()
    {
        using var game = new HeadlessGame();
        var wav = Path.Combine(game.Root, "drive.wav");
        // Throttle is down from 3 to 6 s and from 9 to 12 s; the windows measured below start a
        // second after each change.
        var script = game.Script("at 3 hold Up 3", "at 9 hold Up 3");
        var result = game.Run("--scene", "TestTrack", "--audio-out", wav, "--script", script, "--game-seconds", "13");
        Assert.Equal(0, result.ExitCode);

        var samples = WavFile.Decode(File.ReadAllBytes(wav), out int rate)!;
        Assert.Equal(AudioMixer.Rate, rate);
        Assert.InRange(samples.Length / (double)rate, 12.9, 13.1);
        // Before the drive the grid's engines idle; then the throttle is held, let go, and held again.
        double idle = Rms(samples, rate, 1.5, 2.9), on1 = Rms(samples, rate, 4, 6), off = Rms(samples, rate, 7, 9), on2 = Rms(samples, rate, 10, 12);
        Assert.True(idle > 0.005, $"idle {idle:F4}");
        // Checking both holds rules out a level that merely drifts in one direction over the run.
        Assert.True(on1 > off * 1.5 && on2 > off * 1.5, $"throttle {on1:F4} and {on2:F4} vs off {off:F4}");
        Assert.True(samples.Max(MathF.Abs) < 1f);
    }

    [Fact]
    public void An_audio_file_that_cannot_be_written_is_a_usage_error()
    {
        using var game = new HeadlessGame();
        var result = game.Run("--scene", "Sandbox", "--audio-out", Path.Combine(game.Root, "no", "such", "dir", "x.wav"), "--frames", "2");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--audio-out", result.Error);
    }
}
