/*
 * Checks how sound recording reacts when its output can't take more bytes. FullAfter stands in for
 * a full disk by throwing the system's "No space left on device" error, and a looping tone keeps
 * samples flowing until it does. One test needs a failure mid-run to end only the recording, and
 * the other needs a bad target to throw from RecordTo itself.
 */
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;

namespace ApexDrive.Platform.Tests.Audio;

/// <summary>A recording whose disk fills up stops with one line; the game goes on.</summary>
public class RecordingFaultTests
{
    /// <summary>A file on a disk that is full after <c>room</c> bytes.</summary>
    sealed class FullAfter(long room) : MemoryStream
    {
        /// <summary>
        /// Refuses a write whole rather than in part: with 16,384 bytes held and a limit of 20,000,
        /// another 4,096 would reach 20,480 and throws.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void A_disk_that_fills_under_the_recording_stops_it_with_one_line_and_the_game_runs_on()
    {
        var log = new MemoryLog();
        var e = new Engine(new EngineOptions { Seed = 1, Log = log });
        e.Audio.RecordTo(new BufferedStream(new FullAfter(20_000), 4096), "race.wav");
        e.CreateObject("Tone").AddComponent(new AudioSource { Clip = new AudioClip("tone", 1f), Loop = true }).Play();

        e.RunFor(3);
        // Closing comes before the checks, so a second error line logged during shutdown would
        // also fail the single-line assertion.
        e.Dispose();

        Assert.True(e.Audio.RecordingFailed);
        Assert.Null(e.Audio.Recorder);
        Assert.InRange(e.Time.Time, 2.99, 3.1);
        Assert.Single(log.Lines, l => l.StartsWith("error: --audio-out 'race.wav': No space left on device", StringComparison.Ordinal) && l.EndsWith("the recording stops here, the game goes on", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_that_takes_nothing_is_refused_when_the_recording_starts()
    {
        // /dev/full is a Linux device; elsewhere the test returns without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var e = TestEngine.Create();
        var error = Assert.ThrowsAny<IOException>(() => e.Audio.RecordTo("/dev/full"));
        Assert.Contains("No space left on device", error.Message);
        Assert.Null(e.Audio.Recorder);
        Assert.Throws<NotAFileException>(() => e.Audio.RecordTo(Path.GetTempPath()));
    }
}
