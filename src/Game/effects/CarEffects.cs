using System.Numerics;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Effects;

/// <summary>
/// What a car throws up as it drives: smoke and dark marks from sliding tyres, sparks where it scrapes a rail, dust in
/// the desert and snow spray in the snow where its wheels run off the road. Each kind is one pooled particle system
/// whose size is set by the quality level when the car is built; nothing is allocated while driving. Headless runs,
/// which draw nothing, skip it.
/// </summary>
public sealed class CarEffects : Component
{
    /// <summary>Slip angle from which a tyre smokes and marks the road.</summary>
    public const float SlideSlip = 0.2f;
    public const float SlideMinKmh = 15f, SprayMinKmh = 20f, SparkMinKmh = 12f;

    /// <summary>Particle pools and skid segments per car for quality levels 0 to 4.</summary>
    internal static readonly int[] SmokeBudget = [40, 64, 96, 160, 200], SprayBudget = [32, 48, 80, 120, 160],
        SparkBudget = [24, 32, 48, 64, 80], SkidBudget = [96, 128, 192, 256, 320];

    /// <summary>Environment of the track (sets the kind of spray off the road): the road's own when there is one.</summary>
    public LevelType Environment;

    DrivenCar? _car;
    ParticleSystem? _smoke, _spray, _sparks;
    SkidMarks? _skid;
    RoadMap? _road;
    int _roadHint = -1;
    readonly float[] _smokeDebt = new float[4], _sprayDebt = new float[4];
    float _sparkDebt, _scrapeTimer, _wheelRadius = 0.34f, _halfWidth = 0.9f;

    public ParticleSystem? Smoke => _smoke;
    public ParticleSystem? Spray => _spray;
    public ParticleSystem? Sparks => _sparks;
    public SkidMarks? Skids => _skid;

    /// <summary>Whether the car's effects run (not in headless runs, which draw nothing).</summary>
    bool Runs => !Engine.Options.Headless;

    protected override void OnCreated()
    {
        _car = Object.GetComponent<DrivenCar>();
        if (_car != null)
        {
            _wheelRadius = _car.ResolvedDesign.WheelRadius;
            _halfWidth = _car.ResolvedDesign.BodySize.X * 0.5f;
        }
        if (!Runs) { Enabled = false; return; }
        int q = Math.Clamp(Engine.Quality.Level, 0, SmokeBudget.Length - 1);
        _smoke = Object.CreateChild("TyreSmoke").AddComponent(new ParticleSystem
        {
            PlayOnCreate = false, Capacity = SmokeBudget[q], Lifetime = 1.7f, StartSpeed = 0.6f, Spread = 0.35f,
            Gravity = new Vector3(0, 0.7f, 0), StartSize = 0.6f, EndSize = 3.2f,
            StartColor = new Color(0.86f, 0.86f, 0.88f, 0.6f), EndColor = new Color(0.8f, 0.8f, 0.82f, 0f),
        });
        _sparks = Object.CreateChild("Sparks").AddComponent(new ParticleSystem
        {
            PlayOnCreate = false, Capacity = SparkBudget[q], Lifetime = 0.35f, StartSpeed = 3f, Spread = 0.5f,
            Gravity = new Vector3(0, -9f, 0), StartSize = 0.12f, EndSize = 0.03f, Additive = true,
            StartColor = new Color(1f, 0.9f, 0.5f, 1f), EndColor = new Color(1f, 0.35f, 0.05f, 0.2f),
        });
        _skid = Object.CreateChild("SkidMarks").AddComponent(new SkidMarks { Capacity = SkidBudget[q] });
    }

    protected override void OnFirstRun()
    {
        if (!Runs) return;
        _road = Engine.FindFirst<RoadMap>();
        if (_road != null) Environment = (LevelType)(int)_road.Environment;
        int q = Math.Clamp(Engine.Quality.Level, 0, SprayBudget.Length - 1);
        if (Environment == LevelType.Desert)
            _spray = Object.CreateChild("Dust").AddComponent(new ParticleSystem
            {
                PlayOnCreate = false, Capacity = SprayBudget[q], Lifetime = 1.8f, StartSpeed = 1.2f, Spread = 0.5f,
                Gravity = new Vector3(0, 0.25f, 0), StartSize = 0.7f, EndSize = 3.6f,
                StartColor = new Color(0.62f, 0.48f, 0.32f, 0.7f), EndColor = new Color(0.75f, 0.62f, 0.45f, 0f),
            });
        else if (Environment == LevelType.Snow)
            _spray = Object.CreateChild("SnowSpray").AddComponent(new ParticleSystem
            {
                PlayOnCreate = false, Capacity = SprayBudget[q], Lifetime = 0.9f, StartSpeed = 2.5f, Spread = 0.45f,
                Gravity = new Vector3(0, -6f, 0), StartSize = 0.45f, EndSize = 1.8f,
                StartColor = new Color(0.78f, 0.84f, 0.95f, 0.9f), EndColor = new Color(0.9f, 0.94f, 1f, 0f),
            });
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (!Runs || _car == null || dt <= 0f) return;
        var wheels = _car.Wheels;
        float speed = _car.CurrentSpeedKmh;
        var velocity = _car.Velocity;
        var across = Transform.Right;
        float density = Engine.Quality.Current.ParticleDensity;
        bool drifting = _car.IsDrifting;
        bool spray = _spray != null && _road != null && speed > SprayMinKmh;
        if (spray) _road!.IsOffRoad(Transform.Position, ref _roadHint);
        for (int i = 0; i < wheels.Count && i < 4; i++)
        {
            var w = wheels[i];
            if (!w.InContact) { _skid!.Lift(i); continue; }
            var ground = w.HubPosition - Axes.Up * (_wheelRadius - 0.03f);
            bool rear = i >= 2;
            float slip = MathF.Abs(w.SlipAngle);
            float slide = speed < SlideMinKmh ? 0f : MathF.Max(rear && drifting ? 0.8f : 0f, Math.Clamp((slip - SlideSlip) * 3f, 0f, 1f));
            bool offRoad = spray && _road!.Path != null && MathF.Abs(_road.Path.LateralOffset(ground, _roadHint)) > _road.Path[_roadHint].Width * 0.5f + _road.Margin;
            if (slide > 0f && !offRoad)
            {
                _skid!.Mark(i, ground, across, 0.4f + 0.6f * slide);
                _smokeDebt[i] += dt * 28f * slide * density;
                while (_smokeDebt[i] >= 1f)
                {
                    _smokeDebt[i] -= 1f;
                    _smoke!.EmitAt(ground + Axes.Up * 0.25f, velocity * 0.25f + Axes.Up * 0.6f);
                }
            }
            else _skid!.Lift(i);
            if (offRoad)
            {
                _sprayDebt[i] += dt * MathF.Min(40f, speed * 0.35f) * density;
                while (_sprayDebt[i] >= 1f)
                {
                    _sprayDebt[i] -= 1f;
                    _spray!.EmitAt(ground + Axes.Up * 0.2f, -velocity * 0.12f + Axes.Up * (Environment == LevelType.Snow ? 3f : 0.8f));
                }
            }
        }

        _scrapeTimer = MathF.Max(0f, _scrapeTimer - dt);
        if (_scrapeTimer > 0f && speed > SparkMinKmh)
        {
            float side = RailSide();
            _sparkDebt += dt * 90f * density;
            var fwd = Transform.Forward;
            while (_sparkDebt >= 1f)
            {
                _sparkDebt -= 1f;
                var at = Transform.Position + across * (side * _halfWidth) + fwd * ((_sparks!.NextRandom() - 0.5f) * 2.4f) + Axes.Up * 0.1f;
                _sparks.EmitAt(at, -velocity * 0.15f + across * (side * 1.5f) + Axes.Up * 2.5f);
            }
        }
    }

    /// <summary>Which side of the car the rail is on, +1 its right: the side of the road the car is nearer.</summary>
    float RailSide()
    {
        if (_road?.Path == null) return 1f;
        _road.IsOffRoad(Transform.Position, ref _roadHint);
        return _road.Path.LateralOffset(Transform.Position, _roadHint) * Vector3.Dot(Transform.Right, _road.Path[_roadHint].Right) >= 0 ? 1f : -1f;
    }

    protected override void OnCollided(Collision collision)
    {
        if (Runs && CarSounds.IsRail(collision.Other)) _scrapeTimer = CarSounds.ScrapeHold;
    }
}
