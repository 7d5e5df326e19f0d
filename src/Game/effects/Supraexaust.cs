using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Effects;

/// <summary>
/// The white car's exhaust: after the engine-start sound the running-engine sound plays, and every 7.77 s the exhaust
/// waits 1.2 s, fires a 0.57 s burst of ten flashes, then lets the particles flow with the flare dark while the
/// running-engine sound starts over.
/// </summary>
public sealed class Supraexaust : ExhaustScript
{
    /// <summary>Flashes in a burst, and the length of a flash and of the gap between two.</summary>
    public const int Flashes = 10;
    public const double FlashSeconds = 0.03;

    protected override IEnumerable<Wait> StartingEngine()
    {
        sc!.Clip = engineStart;
        sc.Play();
        ps!.Emitting = true;
        yield return Wait.Seconds(engineStart!.LengthSeconds);
        ps.Play();
        sc.Clip = EngineRev;
        sc.Play();
        yield return Wait.Seconds(4);
        StartSequence(Exaustblast());
    }

    /// <summary>The backfire show, cycle after cycle (each cycle follows the last in the same sequence).</summary>
    IEnumerable<Wait> Exaustblast()
    {
        while (true)
        {
            yield return Wait.Seconds(1.2);
            for (int i = 0; i < Flashes; i++)
            {
                if (i > 0)
                {
                    Set(0, false);
                    yield return Wait.Seconds(FlashSeconds);
                }
                Set(Flash, true);
                yield return Wait.Seconds(FlashSeconds);
            }
            Set(0, null);
            yield return Wait.Seconds(2);
            sc!.Play();
            yield return Wait.Seconds(4);
        }
    }
}
