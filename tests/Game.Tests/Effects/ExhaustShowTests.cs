/*
 * Follows the two exhaust scripts in frames of 1 ms and compares when flashes, emission changes
 * and clip plays happen with the expected timelines. The nested Show builds an engine with a sound
 * source, flare, particles and one script, and its Record logs each change at the end of a frame.
 * The tests only move time with RunUntil and then read the logged lists. Show owns its engine, so
 * each test disposes it.
 */
using ApexDrive.Game.Effects;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Tests.Effects;

/// <summary>The exhaust shows of the two cars, followed frame by frame in game time (frames of 1 ms).</summary>
public class ExhaustShowTests
{
    /// <summary>
    /// Events land on frame boundaries, so a time may be off by up to two frames of 1 ms and still
    /// pass.
    /// </summary>
    const double Step = 0.001, Tol = 0.0025;
    /// <summary>
    /// The running sound begins when the start clip ends, so the expected times below are shifted
    /// by this length.
    /// </summary>
    const float StartLength = 1.5f;

    sealed class Show : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { ThrowOnError = true });
        public readonly ExhaustScript Script;
        public readonly AudioSource Source;
        public readonly LensFlare Flare;
        public readonly ParticleSystem Particles;
        public readonly AudioClip Start = new("start", StartLength), Rev = new("rev", 3f);
        /// <summary>Game times at which the flare went to 2, emission changes, and each play of a clip.</summary>
        public readonly List<double> Flashes = new();
        public readonly List<(double At, bool On)> Emission = new();
        public readonly List<(double At, string Clip)> Plays = new();
        bool _lit, _emitting;
        int _plays;

        public Show(bool vexa)
        {
            var o = Engine.CreateObject("Exhaust");
            Source = o.AddComponent(new AudioSource());
            Flare = o.AddComponent(new LensFlare());
            // Emission starts switched off, which matches the initial value of _emitting;
            // otherwise a change would be logged at time 0.
            Particles = o.AddComponent(new ParticleSystem { PlayOnCreate = false });
            ExhaustScript s = vexa ? new VexaEngineAudio() : new Supraexaust();
            // The script's fields are filled before AddComponent below, so the show finds its
            // clips, flare and particles when it starts.
            s.engineStart = Start;
            s.EngineRev = Rev;
            s.lf = Flare;
            s.ps = Particles;
            Engine.FrameEnded += Record;
            Script = o.AddComponent(s);
            // Catches what adding the script has already set off, at time 0, before any frame has
            // ended.
            Record();
        }

        void Record()
        {
            double t = Engine.Time.Time;
            // Only the step from below 2 up to 2 counts, so a flare that stays lit over many
            // frames gives one entry.
            bool lit = Flare.Brightness >= 2f;
            if (lit && !_lit) Flashes.Add(t);
            _lit = lit;
            if (Particles.Emitting != _emitting) Emission.Add((t, _emitting = Particles.Emitting));
            // The time comes from the source and not from the end of the frame. Two plays within
            // one frame would be logged as one.
            if (Source.PlayCount != _plays) { _plays = Source.PlayCount; Plays.Add((Source.LastPlayTime, Source.Clip!.Name)); }
        }

        /// <summary>
        /// The small margin keeps rounding in the summed steps from adding a frame. A time already
        /// passed runs nothing.
        /// </summary>
        public void RunUntil(double time)
        {
            while (Engine.Time.Time < time - 1e-9) Engine.Step(Step);
        }

        public void Dispose() => Engine.Dispose();
    }

    static void Near(double expected, double actual) => Assert.InRange(actual, expected - Tol, expected + Tol);

    public static TheoryData<bool, double[], double> Timelines => new()
    {
        // Flash onsets after the running-engine sound starts, over two cycles, and the cycle length.
        { true, [4, 6.1, 8.2, 10.3, 10.5, 10.7, 10.9, 11.1], 14.2 },
        { false, [5.2, 5.26, 5.32, 5.38, 5.44, 5.5, 5.56, 5.62, 5.68, 5.74], 7.77 },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void Flashes_follow_the_engine_start_by_the_shows_timeline(bool vexa, double[] cycle, double period)
    {
        using var show = new Show(vexa);
        show.RunUntil(StartLength + 4 + 2 * period + 0.5);

        Assert.Equal(("start", 0.0), (show.Plays[0].Clip, show.Plays[0].At));
        Assert.Equal("rev", show.Plays[1].Clip);
        Near(StartLength, show.Plays[1].At);
        // For Vexa the first flash is expected at 1.5 + 4 = 5.5 s and the first of the second
        // cycle at 19.7 s.
        var expected = cycle.Select(t => t + StartLength).Concat(cycle.Select(t => t + StartLength + period)).ToArray();
        // Vexa's third cycle opens at 1.5 + 4 + 28.4 = 33.9 s, inside the run that ends at 34.4,
        // so flashes are counted only up to just before it. Supra's run ends at 21.54, before its
        // third cycle flashes at 22.24.
        Assert.Equal(expected.Length, show.Flashes.Count(t => t < StartLength + 4 + 2 * period - 0.01));
        for (int i = 0; i < expected.Length; i++) Near(expected[i], show.Flashes[i]);
    }

    [Fact]
    public void Vexa_loops_its_running_sound_and_rests_seven_seconds_dark_with_the_particles_flowing()
    {
        using var show = new Show(vexa: true);
        // This is 16.2 s, the middle of the dark rest between the end of the last flash at 12.7
        // and the next flash at 19.7.
        show.RunUntil(StartLength + 4 + 7.2 + 3.5);
        // The start clip and the running sound make two plays; looping does not add to the play
        // count.
        Assert.Equal(2, show.Plays.Count);
        Assert.True(show.Source.Loop);
        Assert.Equal(0f, show.Flare.Brightness);
        Assert.True(show.Particles.Emitting);
        // Every flash switches the emission on and each following dark step off, except the last before the rest.
        var offs = show.Emission.Where(e => !e.On).Select(e => e.At).ToArray();
        Assert.Equal(7, offs.Length);
        Near(StartLength + 4 + 0.1, offs[0]);
    }

    [Fact]
    public void Supra_restarts_its_running_sound_two_seconds_after_the_last_flash_each_cycle()
    {
        using var show = new Show(vexa: false);
        show.RunUntil(StartLength + 4 + 3 * 7.77);
        var revs = show.Plays.Where(p => p.Clip == "rev").Select(p => p.At).ToArray();
        Assert.Equal(4, revs.Length);
        // The first round expects 9.27 s, two seconds after the flashes end at 7.27, and the next
        // ones 17.04 and 24.81. The fifth start, at 32.58, lies beyond the run.
        for (int c = 1; c < revs.Length; c++) Near(StartLength + 4 + 1.2 + 0.57 + 2 + (c - 1) * 7.77, revs[c]);
        Assert.False(show.Source.Loop);
        // The emission stays on from the last flash of a cycle until the second flash of the next.
        show.RunUntil(StartLength + 4 + 3 * 7.77 + 1.0);
        // At 29.81 s the third cycle's last flash, at 22.78, is long over and the fourth cycle's
        // first, at 30.01, is still to come.
        Assert.True(show.Particles.Emitting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_mid_flash_leaves_the_flare_lit_and_stops_the_show(bool vexa)
    {
        using var show = new Show(vexa);
        // Stops 0.01 s after the first flash, at 5.51 s for Vexa and 6.71 s for Supra, while the
        // flare is lit.
        show.RunUntil(StartLength + (vexa ? 4 : 5.2) + 0.01);
        Assert.Equal(2f, show.Flare.Brightness);
        show.Script.Enabled = false;
        int flashes = show.Flashes.Count, plays = show.Plays.Count;
        // Thirty seconds cover more than two cycles of either show, so a sequence that kept
        // running would add flashes or plays.
        show.RunUntil(show.Engine.Time.Time + 30);
        Assert.Equal(2f, show.Flare.Brightness);
        Assert.Equal(flashes, show.Flashes.Count);
        Assert.Equal(plays, show.Plays.Count);
        Assert.Equal(0, show.Engine.RunningSequenceCount);
    }

    [Fact]
    public void Enabling_again_restarts_from_the_engine_start_sound_each_time()
    {
        using var show = new Show(vexa: true);
        show.RunUntil(8);
        // Two rounds, so that a sequence left over from an earlier enabling would show up as a
        // count above 1.
        for (int round = 0; round < 2; round++)
        {
            show.Script.Enabled = false;
            show.Engine.Step(Step);
            show.Script.Enabled = true;
            // Read before the step: the start clip must carry the time of the enabling itself.
            double at = show.Engine.Time.Time;
            show.Engine.Step(Step);
            Assert.Equal(("start", at), (show.Plays[^1].Clip, show.Plays[^1].At));
            Assert.Equal(1, show.Engine.RunningSequenceCount);
        }
        double restarted = show.Plays[^1].At;
        // The new run has its first flash 5.5 s after the restart, so the last entry in the list
        // must be that one.
        show.RunUntil(restarted + StartLength + 4 + 0.05);
        Near(restarted + StartLength + 4, show.Flashes[^1]);
    }
}
