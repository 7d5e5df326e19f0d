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
        o.AddComponent(new ParticleSystem
        {
            Capacity = 160, Rate = 0, Lifetime = 0.9f, StartSpeed = 9f, Spread = 1f, Gravity = new Vector3(0, 2f, 0),
            StartSize = 1.2f, EndSize = 3.5f, StartColor = new Color(1f, 0.85f, 0.35f, 1f), EndColor = new Color(0.9f, 0.2f, 0.05f, 0f),
            Additive = true, PlayOnCreate = false,
        });
        o.AddComponent(new BurstOnce { Count = 140, Life = 2f });
        return o;
    });

    public static readonly Template Smoke = new("Blast/Smoke", engine =>
    {
        var o = engine.CreateObject("Smoke");
        o.AddComponent(new ParticleSystem
        {
            Capacity = 120, Rate = 40, Duration = 1.5f, Lifetime = 2.5f, StartSpeed = 3f, Spread = 0.6f, Gravity = new Vector3(0, 1.2f, 0),
            StartSize = 1.5f, EndSize = 5f, StartColor = new Color(0.25f, 0.22f, 0.2f, 0.8f), EndColor = new Color(0.5f, 0.5f, 0.5f, 0f),
        });
        o.AddComponent(new Platform.Audio.AudioSource { Clip = Effects.SoundBank.Explosion, Spatial = true, MinDistance = 25f, MaxDistance = 700f, PlayOnCreate = true });
        o.AddComponent(new BurstOnce { Count = 0, Life = 5f });
        return o;
    });

    public static readonly Template Debris = new("Blast/Debris", engine =>
    {
        var root = engine.CreateObject("Debris");
        var rng = new Random(engine.Random.Next());
        var metal = Meshes.Box(new Vector3(0.5f, 0.15f, 0.7f), new Color(0.8f, 0.1f, 0.1f));
        var dark = Meshes.Box(new Vector3(0.35f, 0.35f, 0.35f), new Color(0.15f, 0.15f, 0.15f));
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
