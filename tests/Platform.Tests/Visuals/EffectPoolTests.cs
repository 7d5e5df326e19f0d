/*
 * Checks two fixed-size effect pools, skid mark segments and particles, by filling them past their
 * capacity and stepping the engine until their contents expire. Marks and particles are added
 * directly by the test, while ageing happens only as engine time passes. Positions are therefore
 * exact when read before the first step.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Platform.Tests.Visuals;

/// <summary>The pooled effects: skid mark trails that fade and make room, particles emitted where things happen.</summary>
public class EffectPoolTests
{
    [Fact]
    public void A_trail_lays_segments_as_its_wheel_moves_and_they_fade_out()
    {
        using var e = TestEngine.Create();
        var marks = e.CreateObject("Marks").AddComponent(new SkidMarks { Capacity = 8, FadeSeconds = 4, SegmentLength = 0.5f });
        // Five marks give four segments, because the first only sets the starting point. The marks
        // lie 1 apart, more than the segment length of 0.5, so each later one lays a segment.
        for (int i = 0; i <= 4; i++) marks.Mark(0, new Vector3(0, 0, i), Vector3.UnitX, 1f);
        Assert.Equal(4, marks.Count);
        float fresh = marks.GetSegment(3, out var a, out var b, out var c, out var d);
        // Segment 3 runs from z 3 to z 4, and its edges lie 0.12 to either side along the X axis
        // passed to Mark.
        Assert.Equal(new Vector3(-0.12f, 0, 3), a);
        Assert.Equal(new Vector3(0.12f, 0, 4), c);
        Assert.Equal(marks.Color.A, fresh, 3);
        // Lifting the wheel breaks the trail: the next mark only starts a new one.
        marks.Lift(0);
        marks.Mark(0, new Vector3(5, 0, 0), Vector3.UnitX, 1f);
        Assert.Equal(4, marks.Count);
        e.RunFor(3.5);
        // After 3.5 of the 4 fade seconds the segment must be faint but still visible; one more
        // second takes it past the end.
        Assert.InRange(marks.GetSegment(0, out _, out _, out _, out _), 0.01f, fresh * 0.5f);
        e.RunFor(1);
        Assert.Equal(0f, marks.GetSegment(0, out _, out _, out _, out _));
        // A full ring makes room by dropping its oldest segment.
        for (int i = 1; i <= 12; i++) marks.Mark(0, new Vector3(5, 0, i), Vector3.UnitX, 1f);
        Assert.Equal(8, marks.Count);
    }

    [Fact]
    public void Particles_emitted_at_a_place_stay_within_the_pool_and_die_of_age()
    {
        using var e = TestEngine.Create();
        // With PlayOnCreate off, the only particles are those the test emits, so 40 requests
        // against 16 places show the limit.
        var smoke = e.CreateObject("Smoke").AddComponent(new ParticleSystem { Capacity = 16, PlayOnCreate = false, Lifetime = 0.5f, Gravity = Vector3.Zero });
        var at = new Vector3(3, 0, 0);
        for (int i = 0; i < 40; i++) smoke.EmitAt(at, Axes.Up);
        Assert.Equal(16, smoke.AliveCount);
        smoke.GetParticle(0, out var p, out _, out _);
        // No frame has run yet, so the particle still sits exactly where it was emitted.
        Assert.Equal(at, p);
        e.RunFor(1);
        Assert.Equal(0, smoke.AliveCount);
    }

    [Fact]
    public void A_local_system_carries_its_particles_with_its_object()
    {
        using var e = TestEngine.Create();
        var o = e.CreateObject("Exhaust");
        // Zero speed, spread and gravity keep the particle still relative to its object, and 10
        // seconds of life outlast the two frames. Any movement seen must come from the object.
        var ps = o.AddComponent(new ParticleSystem { Capacity = 4, PlayOnCreate = false, Lifetime = 10f, StartSpeed = 0f, Spread = 0f, Gravity = Vector3.Zero, LocalSpace = true });
        ps.Burst(1);
        o.Transform.Position = new Vector3(100, 0, 0);
        e.RunFrames(2);
        ps.GetParticle(0, out var p, out _, out _);
        // Emitted with the object at the origin, the particle reads as x 100 after the move, so
        // GetParticle applies the object's current position.
        Assert.Equal(100f, p.X, 2);
    }
}
