using ApexDrive.Desktop.AudioBackend;
using ApexDrive.Desktop.Cli;
using ApexDrive.Desktop.Hosting;
using ApexDrive.Desktop.Window;

namespace ApexDrive.EndToEnd.Tests.Window;

/// <summary>The window's own share of a frame allocates nothing once a race has settled, at the best and a low quality.</summary>
public class WindowAllocationTests
{
    /// <summary>
    /// The bench race run in this process in the real window, with the sound device (or its absence) as the game opens it.
    /// Between the end of one frame's game step and the start of the next lie the window's reading of the devices,
    /// the drawing of the scene, its effects and its interface, and the presenting of the frame: over seconds eight to
    /// fourteen (the end of the fly-by and the countdown's first signs, the cars held on the grid) none of it
    /// allocates, and neither do the game's own steps of the same frames. (The start, the race and the trackside
    /// shots that follow are checked on the natively compiled game, by bench/window-steady-alloc.sh: run on the
    /// just-in-time runtime, the first use of a class's statics mid-race allocates their storage then.)
    /// </summary>
    [WindowTheory]
    [InlineData(3)]
    [InlineData(1)]
    public void Window_frames_of_a_race_allocate_nothing_once_it_has_settled(int quality)
    {
        const double From = 8, To = 14;
        string root = Path.Combine(Path.GetTempPath(), "apexdrive-e2e-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = CommandLine.Parse([
                "--scene", ApexDrive.Game.Content.Bench.BenchRaceScene.Name, "--autodrive", "--seed", "42", "--game-seconds", "14.5",
                "--data-dir", root, "--set", "window-vsync=false", "--set", "window-frame-cap=0", "--set", $"quality-level={quality}"]);
            GameHost.WindowFactory = o => new RaylibWindow(o, o.Log);
            GameHost.AudioFactory = () => new RaylibAudioBackend();
            long bytes = 0, mark = 0, frames = 0;
            long? from = null, to = null;
            bool measuring = false;
            var host = new GameHost(options, TextWriter.Null, TextWriter.Null)
            {
                Started = engine =>
                {
                    // The released game is compiled ahead of time, its calls into the native library with it. Run on
                    // the just-in-time runtime, the first call to a native function makes its stub then and there, on
                    // the calling thread: the one a settled race first makes late (a hidden picture's texture let go)
                    // is made here, before anything is measured.
                    Raylib_cs.Raylib.UnloadTexture(default);
                    engine.FrameEnded += () =>
                    {
                        double t = engine.Time.Time;
                        measuring = t >= From && t < To;
                        mark = GC.GetAllocatedBytesForCurrentThread();
                        if (from == null && t >= From) from = mark;
                        else if (to == null && from != null && t >= To) to = mark;
                    };
                    engine.FrameStarting += () =>
                    {
                        if (!measuring) return;
                        bytes += GC.GetAllocatedBytesForCurrentThread() - mark;
                        frames++;
                    };
                },
            };
            Assert.Equal(0, host.Run());
            Assert.True(frames > 30, $"only {frames} frames measured");
            Assert.NotNull(to);
            Assert.Equal((0L, 0L), (bytes, to!.Value - from!.Value));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
