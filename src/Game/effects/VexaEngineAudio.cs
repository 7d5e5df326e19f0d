using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Effects;

/// <summary>
/// The yellow car's exhaust: after the engine-start sound the running-engine sound loops, and every 14.2 s the exhaust
/// fires three single backfires 2 s apart, a rattle of five quick flashes, then rests 7 s with the flare dark and the
/// particles flowing.
/// </summary>
public sealed class VexaEngineAudio : ExhaustScript
{
    /// <summary>One cycle of the show: flare brightness, emission (null leaves it) and the wait after the step.</summary>
    internal static readonly (float Flare, bool? Emission, double Wait)[] Show =
    [
        (Flash, null, 0.1), (0, false, 2),
        (Flash, true, 0.1), (0, false, 2),
        (Flash, true, 0.1), (0, false, 2),
        (Flash, true, 0.1), (0, false, 0.1),
        (Flash, true, 0.1), (0, false, 0.1),
        (Flash, true, 0.1), (0, false, 0.1),
        (Flash, true, 0.1), (0, false, 0.1),
        (Flash, true, 0.1), (0, true, 7),
    ];

    protected override IEnumerable<Wait> StartingEngine()
    {
        sc!.Clip = engineStart;
        sc.Play();
        yield return Wait.Seconds(engineStart!.LengthSeconds);
        ps!.Emitting = true;
        ps.Play();
        sc.Clip = EngineRev;
        sc.Play();
        sc.Loop = true;
        yield return Wait.Seconds(4);
        StartSequence(Exaustblast());
    }

    /// <summary>The backfire show, cycle after cycle (each cycle follows the last in the same sequence).</summary>
    IEnumerable<Wait> Exaustblast()
    {
        while (true)
        {
            for (int i = 0; i < Show.Length; i++)
            {
                var (flare, emission, wait) = Show[i];
                Set(flare, emission);
                yield return Wait.Seconds(wait);
            }
        }
    }
}
