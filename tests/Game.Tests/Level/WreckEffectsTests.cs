/*
 * Runs one pooled set of wreck effects through two full cycles of play and parking in a real
 * engine. WreckEffects.Build makes the pool, TryPlayAt starts the set at a moving wreck, and
 * stepping the engine lets it run out and park itself. The second cycle uses the same set, so
 * anything left over from the first shows up as a failure.
 */
using System.Numerics;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Tests.Level;

/// <summary>The wreck effects a demolition level makes with itself: played where a car is wrecked, then parked for the next wreck.</summary>
public class WreckEffectsTests
{
    const float Dt = 1f / 60;

    [Fact]
    public void A_wreck_plays_a_waiting_set_where_the_car_is_and_the_set_parks_itself_for_the_next_wreck()
    {
        using var e = new Engine(new EngineOptions { ThrowOnError = true });
        e.CreateObject("Ear", new Vector3(0, 2, -8)).AddComponent(new Camera());
        // A pool of one makes the refusal below certain, since a second request finds no other set
        // waiting.
        var pool = WreckEffects.Build(e, 1);
        var set = e.FindFirst<WreckEffectSet>()!;
        var pieces = set.Object.GetComponentsInChildren<Body>();
        var fireball = set.Object.FindChild("Fireball")!.GetComponent<ParticleSystem>()!;
        var smoke = set.Object.FindChild("Smoke")!;
        var wreck = e.CreateObject("Wreck", new Vector3(100, 1, 50));
        wreck.AddComponent(new SphereCollider { Radius = 0.1f });
        wreck.AddComponent(new Body { IsKinematic = true, UseGravity = false }).Velocity = new Vector3(30, 0, 0);
        e.Step(Dt);
        // Hidden bodies are counted too, so the parked pieces are already in this figure. The same
        // count after a play shows that the set was reused and no new bodies were spawned.
        int bodies = e.FindAll<Body>(includeHidden: true).Count;

        for (int round = 0; round < 2; round++)
        {
            var at = wreck.Transform.Position;
            Assert.True(pool.TryPlayAt(wreck));
            Assert.False(pool.TryPlayAt(wreck)); // the only set is busy: the caller spawns a fresh one
            e.Step(Dt);
            Assert.Equal(bodies, e.FindAll<Body>(includeHidden: true).Count);
            Assert.Equal(140, fireball.AliveCount);
            Assert.True(smoke.GetComponent<ParticleSystem>()!.IsPlaying);
            Assert.True(smoke.GetComponent<AudioSource>()!.IsPlaying);
            Assert.Equal(at, smoke.Transform.Position);
            var mean = Vector3.Zero;
            foreach (var p in pieces)
            {
                Assert.False(p.IsKinematic);
                Assert.InRange(Vector3.Distance(p.Transform.Position, at), 0.5f, 3.5f);
                // Summing the shares gives the average velocity. Evenly spread pieces cancel out
                // sideways, which leaves the wreck's own 30 along x, nothing much along z and the
                // upward throw along y.
                mean += p.Velocity / pieces.Count;
            }
            // The pieces fly out evenly around the wreck, carried on at its own speed, and up.
            Assert.InRange(mean.X, 29f, 31f);
            Assert.InRange(mean.Y, 9f, 15f);
            Assert.InRange(mean.Z, -1f, 1f);

            // About 366 frames, a little over six seconds of game time, by which the set must have
            // stopped and parked.
            for (float t = 0; t < 6.1f; t += Dt) e.Step(Dt);
            Assert.False(set.Playing);
            Assert.Equal(0, fireball.AliveCount);
            Assert.False(smoke.GetComponent<ParticleSystem>()!.IsPlaying);
            Assert.False(smoke.GetComponent<AudioSource>()!.IsPlaying);
            foreach (var p in pieces)
            {
                Assert.True(p.IsKinematic);
                Assert.True(p.Transform.Position.Y < -1000f);
                Assert.Equal(Vector3.Zero, p.Velocity);
            }
            // Moving the wreck 20 m makes the next round fail if the set plays at its earlier
            // place.
            wreck.Transform.Position += new Vector3(0, 0, 20);
        }
    }
}
