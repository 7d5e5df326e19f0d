/*
 * Tests audio on three levels: the volume a source is heard at, the WAV file the recorder writes,
 * and clips converted to and from WAV or made on demand. Sine supplies tones of known pitch and
 * loudness, so expected values can be worked out by hand. Listening sets up a camera as the ear
 * and one playing source, and Measure turns recorded samples back into loudness and pitch. Volumes
 * are read after the engine has run a frame following each change.
 */
using System.Numerics;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Tests.Audio;

/// <summary>What the audio model says each source is heard at, and what the software mixer writes to a WAV file.</summary>
public class AudioMixTests
{
    /// <summary>
    /// Peaks at 0.5, not full scale, which fixes the loudness expected in the recorder test.
    /// </summary>
    static AudioClip Sine(float hz, float seconds = 1f, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples("sine" + hz, s, rate);
    }

    /// <summary>
    /// The camera stands at the origin, so the source's position is also its offset from the ear.
    /// The caller owns the returned engine and must dispose of it.
    /// </summary>
    static (Engine, AudioSource) Listening(Vector3 sourceAt, bool spatial = true)
    {
        var e = TestEngine.Create();
        e.CreateObject("Ear").AddComponent(new Camera());
        var s = e.CreateObject("Horn", sourceAt).AddComponent(new AudioSource { Clip = Sine(440), Loop = true, Spatial = spatial, MinDistance = 10, MaxDistance = 200 });
        s.Play();
        e.RunFrames(2);
        return (e, s);
    }

    /// <summary>
    /// Full volume up to MinDistance, then MinDistance / distance: 10 / 20 = 0.5 and 10 / 40 =
    /// 0.25. At 250 that would still give 0.04, so the 0 shows the cut-off beyond MaxDistance, 200.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(40f, 0.25f)]
    [InlineData(250f, 0f)]
    public void A_spatial_source_is_heard_by_its_distance_from_the_camera(float distance, float heard)
    {
        var (e, s) = Listening(new Vector3(distance, 0, 0));
        using var _ = e;
        Assert.Equal(heard, s.EffectiveVolume, 3);
    }

    [Fact]
    public void Master_and_group_volumes_multiply_and_a_pause_mutes_all_but_what_ignores_it()
    {
        // Not spatial, so distance plays no part and the volumes set below are all that counts.
        var (e, s) = Listening(Vector3.Zero, spatial: false);
        using var _ = e;
        var click = e.CreateObject("Click").AddComponent(new AudioSource { Clip = Sine(1000), Loop = true, IgnoresPause = true });
        click.Play();
        e.Audio.MasterVolume = 0.5f;
        e.Audio.SetGroupVolume(AudioGroup.Effects, 0.5f);
        e.Audio.SetGroupVolume(AudioGroup.Engine, 0f);
        e.RunFrames(1);
        // 0.5 master times 0.5 effects. The silenced engine group must not touch this source,
        // which is in the effects group without being told.
        Assert.Equal(0.25f, s.EffectiveVolume, 3);
        // A time scale close to zero, not only zero itself, must count as a pause.
        e.Time.Scale = 0.001;
        e.RunFrames(1);
        Assert.True(e.Audio.Paused);
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.Equal(0.25f, click.EffectiveVolume, 3);
        e.Time.Scale = 1;
        e.RunFrames(1);
        // The volume comes back by itself, with no second call to Play.
        Assert.Equal(0.25f, s.EffectiveVolume, 3);
    }

    [Fact]
    public void The_recorder_writes_what_is_heard_pitched_and_at_its_volume()
    {
        var path = Path.Combine(Path.GetTempPath(), "apexdrive-mix-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // The engine is disposed at the end of this block, before the file is read back, so
            // the recording is over by then.
            using (var e = TestEngine.Create())
            {
                e.Audio.RecordTo(path);
                var s = e.CreateObject("Tone").AddComponent(new AudioSource { Clip = Sine(440, 0.5f), Loop = true });
                s.Play();
                e.RunFor(1);
                // A quarter of the volume at twice the pitch, so 440 Hz should be heard as 880.
                s.SetLevel(0.25f, 2f);
                e.RunFor(1);
                s.Stop();
                e.RunFor(0.5);
            }
            var samples = WavFile.Decode(File.ReadAllBytes(path), out int rate)!;
            Assert.Equal(AudioMixer.Rate, rate);
            // The three stretches run 1 + 1 + 0.5 = 2.5 seconds, with 0.05 allowed either way.
            Assert.InRange(samples.Length, (int)(2.45 * rate), (int)(2.55 * rate));
            // Each window keeps at least 0.1 s clear of the changes at 1 and 2 seconds, so no
            // transition is measured.
            var (loud, lowHz) = Measure(samples, rate, 0.2, 0.9);
            var (soft, highHz) = Measure(samples, rate, 1.2, 1.9);
            var (silence, _) = Measure(samples, rate, 2.1, 2.4);
            // A sine's root mean square is its peak over the square root of 2: about 0.354 here,
            // and 0.088 after the change to a quarter.
            Assert.Equal(0.5 / Math.Sqrt(2), loud, 2);
            Assert.Equal(loud / 4, soft, 2);
            Assert.InRange(lowHz, 435, 445);
            Assert.InRange(highHz, 875, 885);
            Assert.Equal(0, silence, 4);
        }
        finally { File.Delete(path); }
    }

    /// <summary>Root mean square and frequency (from zero crossings) between two times.</summary>
    internal static (double Rms, double Hz) Measure(float[] s, int rate, double from, double to)
    {
        // Only upward crossings are counted, one per cycle: 440 Hz over 0.7 s gives about 308, and
        // 308 / 0.7 = 440. The span must lie within the samples and not be empty, as both results
        // divide by its length.
        int a = (int)(from * rate), b = (int)(to * rate), crossings = 0;
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += s[i] * s[i];
            if (i > a && s[i - 1] < 0 && s[i] >= 0) crossings++;
        }
        return (Math.Sqrt(sum / (b - a)), crossings / (to - from));
    }

    [Fact]
    public void A_wav_file_round_trips_through_its_clip()
    {
        var clip = Sine(300, 0.25f, 16000);
        var back = AudioClip.FromWav("copy", clip.WavBytes!);
        Assert.Equal(16000, back.SampleRate);
        Assert.Equal(0.25f, back.LengthSeconds, 3);
        // Compared to three decimals, which leaves room for rounding in the file's sample format.
        Assert.Equal(clip.Samples[100], back.Samples[100], 3);
        // Bytes that are no WAV file must not throw; they give a clip one second long.
        Assert.Equal(1f, AudioClip.FromWav("junk", [1, 2, 3]).LengthSeconds);
    }

    [Fact]
    public void A_clip_made_on_first_use_knows_its_length_at_once_and_makes_its_samples_once_when_asked()
    {
        var sine = Sine(300, 0.5f);
        int made = 0;
        // The counter goes up each time the samples are made, which shows both when that happens
        // and how often.
        var clip = AudioClip.Deferred("later", sine.Samples.Length, 22050, () => { made++; return sine.Samples; });
        // The length comes from the declared sample count, 11025 / 22050 = 0.5 s, so reading it
        // must leave the counter at 0.
        Assert.Equal(sine.LengthSeconds, clip.LengthSeconds);
        Assert.Equal(0, made);

        // Heard through the recorder like any other clip, then asked for its file: made once in all.
        var e = TestEngine.Create();
        e.CreateObject("Horn").AddComponent(new AudioSource { Clip = clip, Loop = true, Spatial = false }).Play();
        var path = Path.Combine(Path.GetTempPath(), $"deferred-{Guid.NewGuid():N}.wav");
        try
        {
            // Recording makes the mixer read the clip, which brings about the first and only
            // making of its samples.
            e.Audio.RecordTo(path);
            e.RunFrames(10);
        }
        finally { e.Dispose(); if (File.Exists(path)) File.Delete(path); }
        Assert.Equal(1, made);
        // The file bytes must be built from the samples already made, so the counter stays at 1.
        Assert.Equal(sine.WavBytes, clip.WavBytes);
        Assert.Equal(1, made);

        // One sample fewer than declared. The length still follows the declared 100, and the
        // mismatch only throws once the samples are asked for.
        var wrong = AudioClip.Deferred("short", 100, 22050, () => new float[99]);
        Assert.Equal(100 / 22050f, wrong.LengthSeconds);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }
}
