using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>
/// The wreck effects a level spawns where a car is destroyed: a fireball of particles, a cloud of smoke and a handful of
/// flying debris. Each removes itself once it has played out.
/// </summary>
public static class Blastparts
{
    public static Template[] Create() => [Fireball, Smoke, Debris];

    /// <summary>
    /// Spawns every effect of <paramref name="templates"/> where <paramref name="wreck"/> is; flying pieces carry on at
    /// the wreck's own velocity (pieces left standing in the road would meet the cars behind at their full speed).
    /// </summary>
    public static void SpawnAt(SceneObject wreck, Template[] templates)
    {
        var engine = wreck.Engine;
        var velocity = wreck.GetComponent<Body>()?.Velocity ?? Vector3.Zero;
        var t = wreck.Transform;
        foreach (var template in templates)
        {
            var effect = engine.Spawn(template, t.Position, t.Rotation);
            if (velocity == Vector3.Zero) continue;
            foreach (var body in effect.GetComponentsInChildren<Body>(includeHidden: true)) body.Velocity += velocity;
        }
    }

    public static readonly Template Fireball = new("Blast/Fireball", engine =>
    {
        var o = engine.CreateObject("Fireball");
        o.AddComponent(FireballParticles());
        o.AddComponent(new BurstOnce { Count = 140, Life = 2f });
        return o;
    });

    public static readonly Template Smoke = new("Blast/Smoke", engine =>
    {
        var o = engine.CreateObject("Smoke");
        o.AddComponent(SmokeParticles(playOnCreate: true));
        o.AddComponent(Bang(playOnCreate: true));
        o.AddComponent(new BurstOnce { Count = 0, Life = 5f });
        return o;
    });

    public static readonly Template Debris = new("Blast/Debris", engine =>
    {
        var root = engine.CreateObject("Debris");
        var rng = new Random(engine.Random.Next());
        var metal = MetalPiece();
        var dark = DarkPiece();
        for (int i = 0; i < 8; i++)
        {
            var piece = root.CreateChild("Piece" + i, new Vector3(rng.NextSingle() - 0.5f, 0.8f + rng.NextSingle(), rng.NextSingle() - 0.5f));
            piece.AddComponent(new MeshRenderer { Mesh = i % 2 == 0 ? metal : dark });
            piece.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.2f, 0.4f) });
            var body = piece.AddComponent(new Body { Mass = 15f });
            float a = MathF.Tau * i / 8;
            body.Velocity = new Vector3(MathF.Cos(a) * 7, 9 + rng.NextSingle() * 6, MathF.Sin(a) * 7);
            body.AngularVelocity = new Vector3(rng.NextSingle() * 8, rng.NextSingle() * 8, rng.NextSingle() * 8);
        }
        root.AddComponent(new BurstOnce { Count = 0, Life = 6f });
        return root;
    });

    /// <summary>The fireball's particles: a burst of them, flying out and fading from yellow to red.</summary>
    internal static ParticleSystem FireballParticles() => new()
    {
        Capacity = 160, Rate = 0, Lifetime = 0.9f, StartSpeed = 9f, Spread = 1f, Gravity = new Vector3(0, 2f, 0),
        StartSize = 1.2f, EndSize = 3.5f, StartColor = new Color(1f, 0.85f, 0.35f, 1f), EndColor = new Color(0.9f, 0.2f, 0.05f, 0f),
        Additive = true, PlayOnCreate = false,
    };

    /// <summary>The smoke's particles, rising for a second and a half.</summary>
    internal static ParticleSystem SmokeParticles(bool playOnCreate) => new()
    {
        Capacity = 120, Rate = 40, Duration = 1.5f, Lifetime = 2.5f, StartSpeed = 3f, Spread = 0.6f, Gravity = new Vector3(0, 1.2f, 0),
        StartSize = 1.5f, EndSize = 5f, StartColor = new Color(0.25f, 0.22f, 0.2f, 0.8f), EndColor = new Color(0.5f, 0.5f, 0.5f, 0f),
        PlayOnCreate = playOnCreate,
    };

    /// <summary>The wreck's bang, heard from where the smoke rises.</summary>
    internal static Platform.Audio.AudioSource Bang(bool playOnCreate) => new()
    {
        Clip = Effects.SoundBank.Explosion, Spatial = true, MinDistance = 25f, MaxDistance = 700f, PlayOnCreate = playOnCreate,
    };

    internal static MeshData MetalPiece() => Meshes.Box(new Vector3(0.5f, 0.15f, 0.7f), new Color(0.8f, 0.1f, 0.1f));
    internal static MeshData DarkPiece() => Meshes.Box(new Vector3(0.35f, 0.35f, 0.35f), new Color(0.15f, 0.15f, 0.15f));
}

/// <summary>Bursts the object's particle system once when it first runs and destroys the object after <see cref="Life"/> s.</summary>
public sealed class BurstOnce : Component
{
    public int Count;
    public float Life = 3f;

    protected override void OnFirstRun()
    {
        if (Count > 0) Object.GetComponent<ParticleSystem>()?.Burst(Count);
        StartSequence(End());
    }

    IEnumerable<Wait> End()
    {
        yield return Wait.Seconds(Life);
        Engine.Destroy(Object);
    }
}

/// <summary>
/// The wreck effects of a level where cars are wrecked, made with the level so a wreck mid-race builds nothing: one set
/// per opponent, each the fireball, the smoke with its bang and the eight debris pieces of <see cref="Blastparts"/>.
/// A set waits out of sight (its pieces parked far below the world and held still) until a wreck plays it, and
/// goes back when it has played out; a wreck finding every set busy spawns a fresh one as before.
/// </summary>
public sealed class WreckEffects : Component
{
    readonly List<WreckEffectSet> _sets = new();

    /// <summary>Makes the pool's sets under a new object.</summary>
    public static WreckEffects Build(Engine engine, int sets)
    {
        var o = engine.CreateObject("WreckEffects");
        var pool = o.AddComponent(new WreckEffects());
        var metal = Blastparts.MetalPiece();
        var dark = Blastparts.DarkPiece();
        for (int i = 0; i < sets; i++) pool._sets.Add(WreckEffectSet.Build(o, i, metal, dark));
        return pool;
    }

    /// <summary>Plays a waiting set where <paramref name="wreck"/> is; false when every set is still playing.</summary>
    public bool TryPlayAt(SceneObject wreck)
    {
        foreach (var set in _sets)
        {
            if (set.Playing) continue;
            set.PlayAt(wreck);
            return true;
        }
        return false;
    }
}

/// <summary>One set of wreck effects that a wreck plays and that parks itself again once played out.</summary>
public sealed class WreckEffectSet : Component
{
    const int Pieces = 8;
    const float FireballLife = 2f, SmokeLife = 5f, DebrisLife = 6f;

    ParticleSystem _fireball = null!, _smoke = null!;
    Platform.Audio.AudioSource _bang = null!;
    readonly Body[] _bodies = new Body[Pieces];
    Vector3 _park;
    double _startedAt;
    bool _smokeLive, _debrisLive;
    ulong _rng;

    /// <summary>True from a wreck until the last of its effects has played out.</summary>
    public bool Playing { get; private set; }

    internal static WreckEffectSet Build(SceneObject pool, int index, MeshData metal, MeshData dark)
    {
        var o = pool.CreateChild("Set" + index);
        var set = o.AddComponent(new WreckEffectSet());
        // Far below everything and apart from each other, so parked pieces touch nothing, not even one another.
        set._park = new Vector3(index * 40f, -5000f, 0);

        var fire = o.CreateChild("Fireball", set._park);
        set._fireball = fire.AddComponent(Blastparts.FireballParticles());
        var smoke = o.CreateChild("Smoke", set._park);
        set._smoke = smoke.AddComponent(Blastparts.SmokeParticles(playOnCreate: false));
        set._bang = smoke.AddComponent(Blastparts.Bang(playOnCreate: false));

        var debris = o.CreateChild("Debris");
        for (int i = 0; i < Pieces; i++)
        {
            var piece = debris.CreateChild("Piece" + i, set.ParkOf(i));
            // Drawn even when parked, out of every view: a mesh not drawn for a while is let go and would be made again at the next wreck.
            piece.AddComponent(new MeshRenderer { Mesh = i % 2 == 0 ? metal : dark });
            piece.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.2f, 0.4f) });
            set._bodies[i] = piece.AddComponent(new Body { Mass = 15f, IsKinematic = true });
        }
        return set;
    }

    Vector3 ParkOf(int piece) => _park + new Vector3(0, 0, 5f * (piece + 1));

    /// <summary>
    /// Plays the set where <paramref name="wreck"/> is: the fireball bursts, the smoke rises with the bang, and the
    /// pieces fly off from just above the wreck, carrying on at its own velocity.
    /// </summary>
    public void PlayAt(SceneObject wreck)
    {
        var t = wreck.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var velocity = wreck.GetComponent<Body>()?.Velocity ?? Vector3.Zero;
        // One draw from the game's random sequence per wreck, as a freshly spawned set of pieces takes.
        _rng = (ulong)(uint)Engine.Random.Next() * 0x9E3779B97F4A7C15UL + 1;

        _fireball.Transform.SetPose(position, rotation);
        _fireball.Clear();
        _fireball.Burst(140);
        _smoke.Transform.SetPose(position, rotation);
        _smoke.Clear();
        _smoke.Play();
        _bang.Play();

        for (int i = 0; i < Pieces; i++)
        {
            var local = new Vector3(NextSingle() - 0.5f, 0.8f + NextSingle(), NextSingle() - 0.5f);
            float a = MathF.Tau * i / Pieces;
            var fly = new Vector3(MathF.Cos(a) * 7, 9 + NextSingle() * 6, MathF.Sin(a) * 7);
            var spin = new Vector3(NextSingle() * 8, NextSingle() * 8, NextSingle() * 8);
            var body = _bodies[i];
            body.Teleport(position + Vector3.Transform(local, rotation), rotation);
            body.IsKinematic = false;
            body.Velocity = fly + velocity;
            body.AngularVelocity = spin;
        }
        _startedAt = Time.Time;
        Playing = _smokeLive = _debrisLive = true;
    }

    protected override void OnFrame()
    {
        if (!Playing) return;
        double age = Time.Time - _startedAt;
        if (_smokeLive && age >= SmokeLife)
        {
            _smokeLive = false;
            _bang.Stop();
            _smoke.Stop();
            _smoke.Clear();
        }
        if (_debrisLive && age >= DebrisLife)
        {
            _debrisLive = false;
            for (int i = 0; i < Pieces; i++)
            {
                _bodies[i].IsKinematic = true;
                _bodies[i].Teleport(ParkOf(i), Quaternion.Identity);
            }
        }
        if (age >= FireballLife) _fireball.Clear();
        Playing = _smokeLive || _debrisLive;
    }

    // A small generator of its own (split-mix), reseeded at each wreck without making anything.
    float NextSingle()
    {
        ulong z = _rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }
}
