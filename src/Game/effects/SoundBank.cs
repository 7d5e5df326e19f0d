/*
 * Synthesises the game's engine, tyre, crash, siren and interface sounds from sine waves and
 * seeded noise. Reading a property runs its Lazy, whose factory turns the samples of a Take method
 * into a clip: Clip has them computed there and then, while LoopClip fixes only name and length
 * and leaves the take to a callback. Takes share no state; a noisy one starts its own Synth from a
 * fixed seed and draws in sample order, so one draw more or less changes the noise after it.
 * EngineTake is also the base layer of EngineStartTake and RevTake, so a change to it is heard in
 * five clips.
 */
using ApexDrive.Platform.Audio;

namespace ApexDrive.Game.Effects;

/// <summary>
/// The game's sound clips, made in code the first time they are asked for (the same samples on every run) and shared
/// by every engine of the process. The announcer's lines are recorded clips of their own (see the level's cue clips).
/// </summary>
public static class SoundBank
{
    const int R = Synth.Rate;

    /// <summary>Engine speed at which <see cref="EngineLow"/> and <see cref="EngineHigh"/> were made.</summary>
    public const float LowRpm = 2000f, HighRpm = 6000f;

    /// <summary>
    /// CarSounds divides the car's rpm by LowRpm or HighRpm to get the loop's pitch, so the take
    /// must run at that same constant: at 3000 rpm this loop is pitched at 1.5. Takes given to
    /// LoopClip last longer than loop and fade together, here 1.3 s against 1.2 + 0.08; keep that
    /// margin when changing a length.
    /// </summary>
    static readonly Lazy<AudioClip> _engineLow = new(() => LoopClip("engine-low", () => EngineTake(_ => LowRpm, 1.3f, 0.55f, 11, bright: 0.35f), 1.2f, 0.08f));
    static readonly Lazy<AudioClip> _engineHigh = new(() => LoopClip("engine-high", () => EngineTake(_ => HighRpm, 1.0f, 0.9f, 12, bright: 0.8f), 0.9f, 0.06f));
    static readonly Lazy<AudioClip> _start = new(() => Clip("engine-start", Synth.Edges(EngineStartTake())));
    /// <summary>
    /// The loop is cut at 2.4 s, when RevTake has fallen to about 990 rpm, close enough to the 950
    /// of its start for the join to pass as idle.
    /// </summary>
    static readonly Lazy<AudioClip> _vexaRev = new(() => LoopClip("engine-rev-a", () => RevTake(2.6f, 5800f, 21, 0.5f), 2.4f, 0.1f));
    static readonly Lazy<AudioClip> _supraRev = new(() => Clip("engine-rev-b", Synth.Edges(RevTake(3.0f, 6800f, 22, 0.75f), 0.003f, 0.3f)));
    static readonly Lazy<AudioClip> _squeal = new(() => LoopClip("tyre-squeal", SquealTake, 1.2f, 0.1f));
    static readonly Lazy<AudioClip> _scrape = new(() => LoopClip("rail-scrape", ScrapeTake, 1.0f, 0.1f));
    static readonly Lazy<AudioClip> _impact = new(() => Clip("impact", Synth.Edges(ImpactTake())));
    static readonly Lazy<AudioClip> _shift = new(() => Clip("gear-shift", Synth.Edges(ShiftTake(), 0.001f, 0.01f)));
    /// <summary>
    /// The fuse, siren and rotor takes are whole loops already: their length holds a whole number
    /// of ticks, swings or thuds, so they go in without the Edges step the one-shots get.
    /// </summary>
    static readonly Lazy<AudioClip> _fuse = new(() => Clip("fuse-tick", FuseTake()));
    static readonly Lazy<AudioClip> _siren = new(() => Clip("siren", SirenTake()));
    static readonly Lazy<AudioClip> _rotor = new(() => Clip("rotor", RotorTake()));
    static readonly Lazy<AudioClip> _explosion = new(() => Clip("explosion", Synth.Edges(ExplosionTake(), 0.002f, 0.3f)));
    static readonly Lazy<AudioClip> _click = new(() => Clip("click", Synth.Edges(ClickTake(), 0.0005f, 0.005f)));

    /// <summary>Running engine at <see cref="LowRpm"/>, a seamless loop.</summary>
    public static AudioClip EngineLow => _engineLow.Value;
    /// <summary>Running engine at <see cref="HighRpm"/> under load, a seamless loop.</summary>
    public static AudioClip EngineHigh => _engineHigh.Value;
    /// <summary>Starter motor, the engine catching and settling to idle.</summary>
    public static AudioClip EngineStart => _start.Value;
    /// <summary>Idle with a blip of the throttle, a seamless loop (the yellow car's running-engine sound).</summary>
    public static AudioClip VexaRev => _vexaRev.Value;
    /// <summary>A harder blip with crackle on the overrun, played from its start once per show (the white car's).</summary>
    public static AudioClip SupraRev => _supraRev.Value;
    public static AudioClip TyreSqueal => _squeal.Value;
    public static AudioClip RailScrape => _scrape.Value;
    /// <summary>
    /// CarSounds reads this and GearShift while it is created, so the first car built pays for
    /// computing both; later reads return the same shared clip.
    /// </summary>
    public static AudioClip Impact => _impact.Value;
    public static AudioClip GearShift => _shift.Value;
    /// <summary>A burning fuse ticking twice a second, a loop.</summary>
    public static AudioClip FuseTick => _fuse.Value;
    /// <summary>A police wail, a loop.</summary>
    public static AudioClip Siren => _siren.Value;
    /// <summary>Helicopter rotor thuds with the turbine's whine, a loop.</summary>
    public static AudioClip Rotor => _rotor.Value;
    public static AudioClip Explosion => _explosion.Value;
    /// <summary>A button or countdown click.</summary>
    public static AudioClip Click => _click.Value;

    static AudioClip Clip(string name, float[] samples) => AudioClip.FromSamples(name, samples, R);

    // A loop's length is known before its samples are made (the loop is cut to it), so they are made when first
    // played or recorded: a game without sound never spends its start-up making them.
    static AudioClip LoopClip(string name, Func<float[]> take, float loopSeconds, float fadeSeconds) =>
        AudioClip.Deferred(name, (int)(loopSeconds * R), R, () => Synth.Loop(take(), loopSeconds, fadeSeconds));

    /// <summary>A four-cylinder engine: two firing pulses a turn, their harmonics and exhaust noise on each pulse.</summary>
    static float[] EngineTake(Func<float, float> rpmAt, float seconds, float load, uint seed, float bright)
    {
        var s = Synth.Buffer(seconds);
        var rnd = new Synth(seed);
        double phase = 0, half = 0;
        float lp = 0, noiseLp = 0, jitter = 0;
        // Brightness opens both filters: 0.35 gives arguments of 1810 and 2500, 0.8 gives 2980 and
        // 3400. The coefficients are worked out once because brightness is fixed for a take,
        // unlike the engine speed.
        float k = Synth.LowPass(900 + 2600 * bright), kn = Synth.LowPass(1800 + 2000 * bright);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            jitter += (rnd.Noise() * 0.5f - jitter) * 0.002f;
            // Firing pulses per second: 2000 rpm is 33.3 turns a second, so 66.7 pulses; 6000 rpm
            // gives 200. The slow jitter bends this slightly so that the note is not perfectly
            // steady.
            float fire = rpmAt(t) / 60f * 2f * (1f + 0.01f * jitter);
            // Phase is summed sample by sample because the speed may change during a take;
            // computing it as rate times time would make the pitch jump whenever rpmAt moves.
            phase += fire / R;
            half += fire * 0.5f / R;
            float frac = (float)(phase - Math.Floor(phase));
            // Each firing starts at 0.85, decays, and rests near -0.15 until the next. Exhaust
            // noise is multiplied by this value, so it bursts with the firing and stays faint
            // between.
            float pulse = MathF.Exp(-frac * (6f + 10f * bright)) - 0.15f;
            float tone = 0;
            for (int h = 1; h <= 6; h++) tone += MathF.Sin((float)(2 * Math.PI * h * phase)) / (h * (1.4f - bright * 0.6f));
            // Half the firing rate is one cycle per engine turn, 33.3 Hz at 2000 rpm, which puts a
            // rumble below the firing note.
            float rumble = MathF.Sin((float)(2 * Math.PI * half)) * 0.35f;
            noiseLp += (rnd.Noise() - noiseLp) * kn;
            float x = tone * 0.45f + pulse * (0.6f + 0.5f * load) + rumble + noiseLp * pulse * (0.5f + load);
            lp += (x - lp) * k;
            s[i] = lp;
        }
        return Synth.Normalise(s, 0.8f);
    }

    /// <summary>
    /// Layers a starter whine, which ends at 0.85 s, over an EngineTake. The engine speed steps
    /// from 250 to 950 rpm at that moment, peaks near 2370 about 0.08 s later and is back to
    /// roughly 1000 at the end.
    /// </summary>
    static float[] EngineStartTake()
    {
        const float crank = 0.75f, catchAt = 0.85f, seconds = 1.9f;
        var s = Synth.Buffer(seconds);
        var rnd = new Synth(31);
        float whineLp = 0;
        double whine = 0;
        // The engine's own voice: nothing while cranking, then a flare to 2800 rpm settling to idle.
        var run = EngineTake(t => t < catchAt ? 250f : 950f + 1900f * MathF.Exp(-(t - catchAt) * 3.5f) * MathF.Min(1f, (t - catchAt) * 12f), seconds, 0.6f, 32, 0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            float x = 0;
            if (t < crank + 0.1f)
            {
                // The starter fades in over 33 ms and out over its last 83 ms, reaching zero
                // exactly where the enclosing condition ends; move one limit without the other and
                // the whine is cut off audibly.
                float on = MathF.Min(1f, t * 30f) * MathF.Min(1f, (crank + 0.1f - t) * 12f);
                // Swings between 0.1 and 1 nine times a second, moving both the loudness and the
                // pitch of the whine (384 to 420 Hz), as a starter labours against each
                // compression.
                float compress = 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 9f * t);
                whine += (380f + 40f * compress) / R;
                float w = MathF.Sin((float)(2 * Math.PI * whine)) + 0.4f * MathF.Sin((float)(6 * Math.PI * whine));
                whineLp += (rnd.Noise() - whineLp) * 0.3f;
                x += (w * 0.35f + whineLp * 0.25f) * compress * on;
            }
            // The engine is held at 0.15 while cranking, then reaches full level about 0.11 s
            // after it catches.
            float fade = t < catchAt ? 0.15f : MathF.Min(1f, 0.15f + (t - catchAt) * 8f);
            x += run[i] * fade;
            s[i] = x;
        }
        return Synth.Normalise(s, 0.85f);
    }

    /// <summary>Idle, a blip to <paramref name="peakRpm"/> and back, with crackle on the overrun.</summary>
    static float[] RevTake(float seconds, float peakRpm, uint seed, float crackle)
    {
        // Idle for 0.5 s, a straight climb to the peak by 0.8 s, then an exponential fall. With a
        // peak of 5800 it passes about 1190 rpm at 1.8 s, when the crackle window closes.
        float Rpm(float t)
        {
            const float idle = 950f;
            if (t < 0.5f) return idle;
            if (t < 0.8f) return idle + (peakRpm - idle) * (t - 0.5f) / 0.3f;
            return idle + (peakRpm - idle) * MathF.Exp(-(t - 0.8f) * 3f);
        }
        var s = EngineTake(Rpm, seconds, 0.8f, seed, 0.6f);
        // A seed of its own keeps the pops from repeating the noise already used inside
        // EngineTake.
        var rnd = new Synth(seed + 100);
        float pop = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // Pops start only while the revs fall. More crackle lowers the threshold, 0.99955 at
            // 0.5 and 0.999325 at 0.75, so pops come more often as well as louder; each halves in
            // about 99 samples. The time tests come first, so no noise is drawn for this outside
            // the window.
            if (t > 0.9f && t < 1.8f && rnd.Noise() > 1f - 0.0009f * crackle) pop = 1f;
            pop *= 0.993f;
            s[i] += rnd.Noise() * pop * 0.9f * crackle;
        }
        return Synth.Normalise(s, 0.85f);
    }

    static float[] SquealTake()
    {
        var s = Synth.Buffer(1.4f);
        var rnd = new Synth(41);
        var band = new Synth.Band();
        double p1 = 0, p2 = 0, p3 = 0;
        float wob = 0;
        for (int i = 0; i < s.Length; i++)
        {
            wob += (rnd.Noise() - wob) * 0.0008f;
            float f = 980f * (1f + 0.06f * wob);
            // The ratios 1.51 and 2.27 are not whole, so the three tones clash like rubber instead
            // of fusing into one musical note. One wobble drives them all, and they glide
            // together.
            p1 += f / R; p2 += f * 1.51f / R; p3 += f * 2.27f / R;
            float tone = MathF.Sin((float)(2 * Math.PI * p1)) + 0.5f * MathF.Sin((float)(2 * Math.PI * p2)) + 0.25f * MathF.Sin((float)(2 * Math.PI * p3));
            float hiss = band.Next(rnd.Noise(), Synth.LowPass(1500), Synth.LowPass(4500));
            s[i] = tone * 0.5f + hiss * 1.2f;
        }
        return Synth.Normalise(s, 0.7f);
    }

    static float[] ScrapeTake()
    {
        var s = Synth.Buffer(1.2f);
        var rnd = new Synth(51);
        var band = new Synth.Band();
        float grit = 0, rumble = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // Smoothed noise magnitude, always positive, serves as a slowly wandering loudness: it
            // scales both the hiss and the metallic ring, so they swell together and the scrape
            // sounds uneven.
            grit += (MathF.Abs(rnd.Noise()) - grit) * 0.004f;
            rumble += (rnd.Noise() - rumble) * Synth.LowPass(120);
            float metal = 0.25f * MathF.Sin(2 * MathF.PI * 3100f * t) + 0.15f * MathF.Sin(2 * MathF.PI * 4730f * t);
            s[i] = band.Next(rnd.Noise(), Synth.LowPass(1800), Synth.LowPass(6500)) * (0.3f + 2.2f * grit) + metal * grit + rumble * 2f;
        }
        return Synth.Normalise(s, 0.75f);
    }

    static float[] ImpactTake()
    {
        var s = Synth.Buffer(0.5f);
        var rnd = new Synth(61);
        var band = new Synth.Band();
        float lp = 0;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // The thud sinks from 58 Hz to 36 Hz over the half second.
            ph += (58f - 22f * t * 2f) / R;
            lp += (rnd.Noise() - lp) * Synth.LowPass(350);
            // Three layers die at different speeds: after 0.1 s the thud keeps about 41% of its
            // level, the dull noise 11% and the sharper crack 5%, so the hit opens harsh and ends
            // as a low boom.
            s[i] = MathF.Sin((float)(2 * Math.PI * ph)) * MathF.Exp(-t * 9f) * 0.9f
                 + lp * MathF.Exp(-t * 22f) * 2.5f
                 + band.Next(rnd.Noise(), Synth.LowPass(300), Synth.LowPass(2500)) * MathF.Exp(-t * 30f) * 1.2f;
        }
        return Synth.Normalise(s, 0.9f);
    }

    static float[] ShiftTake()
    {
        var s = Synth.Buffer(0.09f);
        var rnd = new Synth(71);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // The noise is practically gone after 20 ms, leaving the 140 Hz knock, which has
            // itself fallen below 2% when the buffer ends at 90 ms.
            s[i] = MathF.Sin(2 * MathF.PI * 140f * t) * MathF.Exp(-t * 45f) + rnd.Noise() * MathF.Exp(-t * 250f) * 0.6f;
        }
        return Synth.Normalise(s, 0.6f);
    }

    static float[] FuseTake()
    {
        var s = Synth.Buffer(1.0f);
        var rnd = new Synth(81);
        var band = new Synth.Band();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // Time restarts every half second, giving two ticks, the first at 2900 Hz and the
            // second at 2300. Each starts at a zero of its sine and is down to about 7% after 10
            // ms.
            float local = t % 0.5f;
            float pitch = t < 0.5f ? 2900f : 2300f;
            float tick = MathF.Sin(2 * MathF.PI * pitch * local) * MathF.Exp(-local * 260f);
            s[i] = tick + band.Next(rnd.Noise(), Synth.LowPass(3500), Synth.LowPass(8000)) * 0.12f;
        }
        return Synth.Normalise(s, 0.7f);
    }

    static float[] SirenTake()
    {
        const float period = 2.4f;
        var s = Synth.Buffer(period);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // Up and down once a period; the swing integrates to nothing over it, so the loop joins in phase.
            float f = 950f - 420f * MathF.Cos(2 * MathF.PI * t / period);
            // The pitch runs from 530 to 1370 Hz around 950, and 950 × 2.4 s makes 2280 whole
            // cycles. Keep that product whole when changing the centre or the period, or the loop
            // will click.
            ph += f / R;
            float a = (float)(2 * Math.PI * ph);
            s[i] = MathF.Sin(a) + 0.33f * MathF.Sin(3 * a) + 0.12f * MathF.Sin(5 * a);
        }
        return Synth.Normalise(s, 0.6f);
    }

    static float[] RotorTake()
    {
        // Length times rate gives 12 whole thuds, and the 1800 Hz whine fits 1440 whole cycles, so
        // both meet at the loop's ends.
        const float seconds = 0.8f, rate = 15f;
        var s = Synth.Buffer(seconds);
        var rnd = new Synth(91);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            float local = t % (1f / rate);
            lp += (rnd.Noise() - lp) * Synth.LowPass(260);
            // The 72 Hz tone restarts with each thud after 4.8 cycles; the decay has brought it
            // below 3% by then, which hides the break.
            float thud = (lp * 3f + MathF.Sin(2 * MathF.PI * 72f * local)) * MathF.Exp(-local * 55f);
            s[i] = thud + 0.06f * MathF.Sin(2 * MathF.PI * 1800f * t);
        }
        return Synth.Normalise(s, 0.75f);
    }

    static float[] ExplosionTake()
    {
        var s = Synth.Buffer(2.8f);
        var rnd = new Synth(101);
        float lp = 0, lp2 = 0, crackle = 0;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // The filter closes as the blast ages, from an argument of 820 at the start to about
            // 195 at the end, turning a roar into a distant rumble.
            lp += (rnd.Noise() - lp) * Synth.LowPass(700f * MathF.Exp(-t * 0.8f) + 120f);
            lp2 += (lp - lp2) * Synth.LowPass(900);
            // Falls from 48 to 30 Hz in the first second and then holds. Without the limit the
            // frequency would drop below zero before the 2.8 s are over.
            ph += (48f - 18f * MathF.Min(t, 1f)) / R;
            if (t < 1.5f && rnd.Noise() > 0.9985f) crackle = 1f;
            crackle *= 0.99f;
            // A 5 ms rise keeps the blast from starting with a bare step in the signal.
            float attack = MathF.Min(1f, t * 200f);
            s[i] = attack * (lp2 * 4f * MathF.Exp(-t * 1.6f) + MathF.Sin((float)(2 * Math.PI * ph)) * MathF.Exp(-t * 2.5f) + rnd.Noise() * crackle * 0.5f);
        }
        return Synth.Normalise(s, 0.95f);
    }

    static float[] ClickTake()
    {
        var s = Synth.Buffer(0.035f);
        var rnd = new Synth(111);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)R;
            // A 1900 Hz ping with a much shorter noise tick on its front; the ping is down to
            // about 0.2% when the 35 ms buffer ends.
            s[i] = MathF.Sin(2 * MathF.PI * 1900f * t) * MathF.Exp(-t * 180f) + rnd.Noise() * MathF.Exp(-t * 600f) * 0.5f;
        }
        return Synth.Normalise(s, 0.6f);
    }
}
