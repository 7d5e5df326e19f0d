using System.Numerics;
using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Visuals;

/// <summary>
/// Particles simulated on the CPU in a fixed pool: emitted from the object's position, moving, fading and growing.
/// The renderer draws them as camera-facing quads. Emission follows the quality level's particle density.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int Capacity = 256;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 30f;
    public float Lifetime = 1.2f;
    public float StartSpeed = 3f;
    /// <summary>0 emits straight along the object's forward axis, 1 in every direction.</summary>
    public float Spread = 0.3f;
    public Vector3 Gravity = new(0, -2f, 0);
    public float StartSize = 0.4f;
    public float EndSize = 1.2f;
    public Color StartColor = new(1f, 0.8f, 0.3f, 1f);
    public Color EndColor = new(0.3f, 0.3f, 0.3f, 0f);
    public bool PlayOnCreate = true;
    /// <summary>Additive glow (fire) rather than alpha blend (smoke, dust).</summary>
    public bool Additive;
    /// <summary>Stop emitting after this many seconds of play (0 = loop forever).</summary>
    public float Duration;
    /// <summary>
    /// Particles live in the object's own frame and move with it (a flame out of a moving car's exhaust) rather
    /// than staying where they were emitted (smoke, dust). Gravity still pulls along the world's down;
    /// <see cref="EmitAt"/> is for systems in the world's frame.
    /// </summary>
    public bool LocalSpace;

    Vector3[] _pos = Array.Empty<Vector3>();
    Vector3[] _vel = Array.Empty<Vector3>();
    float[] _age = Array.Empty<float>();
    float[] _life = Array.Empty<float>();
    int _alive;
    float _emitDebt;
    float _playedFor;
    Random? _random;

    /// <summary>Emission switch: while false no new particles appear, live ones finish.</summary>
    public bool Emitting { get; set; }
    public bool IsPlaying => Emitting || _alive > 0;
    public int AliveCount => _alive;

    protected internal override void OnCreated()
    {
        _pos = new Vector3[Capacity];
        _vel = new Vector3[Capacity];
        _age = new float[Capacity];
        _life = new float[Capacity];
        _random = new Random(Object.Id * 7919 + Engine.Options.Seed);
        if (PlayOnCreate) Play();
    }

    public void Play() { Emitting = true; _playedFor = 0; }
    public void Stop() => Emitting = false;
    public void Clear() => _alive = 0;

    /// <summary>
    /// Emits one particle at a world position with a velocity (spread by <see cref="Spread"/> times its speed), for
    /// systems that emit where something happens (a sliding tyre, a scraped rail). A full pool emits nothing.
    /// </summary>
    public void EmitAt(Vector3 position, Vector3 velocity)
    {
        if (_alive >= _pos.Length || _random == null) return;
        var rnd = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
        int i = _alive++;
        _pos[i] = position;
        _vel[i] = velocity + rnd * (Spread * (velocity.Length() + StartSpeed));
        _age[i] = 0;
        _life[i] = Lifetime * (0.7f + 0.6f * _random.NextSingle());
    }

    /// <summary>A number between 0 and 1 from the system's own random sequence.</summary>
    public float NextRandom() => _random?.NextSingle() ?? 0.5f;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Emit();
    }

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        if (Emitting)
        {
            _playedFor += dt;
            if (Duration > 0 && _playedFor >= Duration) Emitting = false;
            _emitDebt += Rate * Engine.Quality.Current.ParticleDensity * dt;
            while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
        }
        var gravity = LocalSpace ? Vector3.Transform(Gravity, Quaternion.Conjugate(Transform.Rotation)) : Gravity;
        for (int i = 0; i < _alive; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                _alive--;
                _pos[i] = _pos[_alive]; _vel[i] = _vel[_alive]; _age[i] = _age[_alive]; _life[i] = _life[_alive];
                i--;
                continue;
            }
            _vel[i] += gravity * dt;
            _pos[i] += _vel[i] * dt;
        }
    }

    void Emit()
    {
        if (_alive >= _pos.Length || _random == null) return;
        var fwd = LocalSpace ? Vector3.UnitZ : Transform.Forward;
        var rnd = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
        var dir = Vector3.Normalize(fwd * (1 - Spread) + rnd * Spread + new Vector3(0, 1e-4f, 0));
        int i = _alive++;
        _pos[i] = LocalSpace ? Vector3.Zero : Transform.Position;
        _vel[i] = dir * StartSpeed * (0.7f + 0.6f * _random.NextSingle());
        _age[i] = 0;
        _life[i] = Lifetime * (0.7f + 0.6f * _random.NextSingle());
    }

    /// <summary>Reads one live particle for drawing: world position, size and colour.</summary>
    public void GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        float t = _age[index] / _life[index];
        position = LocalSpace ? Transform.Position + Vector3.Transform(_pos[index], Transform.Rotation) : _pos[index];
        size = StartSize + (EndSize - StartSize) * t;
        color = Color.Lerp(StartColor, EndColor, t);
    }
}
