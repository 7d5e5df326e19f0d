using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Effects;

/// <summary>What a car's sounds follow, read from the car each frame.</summary>
public struct CarSoundInput
{
    public float Rpm, IdleRpm, RedlineRpm, Throttle, SpeedKmh;
    /// <summary>Largest slip angle of a tyre on the ground, in radians.</summary>
    public float Slip;
    public int Gear;
    public bool Drifting;
}

/// <summary>
/// A car's sounds, heard by distance from the listener: the engine as two loops (low and high engine speed) pitched by
/// the engine speed and crossfaded between, louder under throttle; a clunk at each gear change; the tyres squealing
/// while the car drifts or slides; a thump for each impact by its strength and a grinding while it scrapes a rail.
/// </summary>
public sealed class CarSounds : Component
{
    /// <summary>Slip angle from which a tyre is heard sliding, and the speed below which nothing squeals.</summary>
    public const float SlipThreshold = 0.14f, SquealMinKmh = 15f;
    /// <summary>Approach speed in m/s from which a contact thumps, and the speed of the loudest thump.</summary>
    public const float ThumpMinSpeed = 2f, ThumpFullSpeed = 16f;
    /// <summary>How long a rail contact keeps the scrape going (rails report each new touch, not the contact lasting).</summary>
    public const float ScrapeHold = 0.3f;

    /// <summary>The engine's loudness, 1 for the player's car.</summary>
    public float EngineVolume = 1f;
    public float MinDistance = 10f, MaxDistance = 220f;

    /// <summary>This frame's input; read from the car on the same object when there is one.</summary>
    public CarSoundInput Input;

    DrivenCar? _car;
    AudioSource? _low, _high, _squeal, _scrape, _hit, _shift;
    float _load, _squealLevel, _scrapeTimer, _scrapeLevel, _shiftDip;
    int _gear = 1;

    public AudioSource? EngineLowSource => _low;
    public AudioSource? EngineHighSource => _high;
    public AudioSource? SquealSource => _squeal;
    public AudioSource? ScrapeSource => _scrape;
    public AudioSource? ImpactSource => _hit;
    public AudioSource? ShiftSource => _shift;

    /// <summary>True while a rail contact keeps the scrape going.</summary>
    public bool Scraping => _scrapeTimer > 0f;

    protected override void OnCreated()
    {
        _car = Object.GetComponent<DrivenCar>();
        var o = Object.CreateChild("CarSounds");
        _low = Source(o, SoundBank.EngineLow, AudioGroup.Engine, true);
        _high = Source(o, SoundBank.EngineHigh, AudioGroup.Engine, true);
        _squeal = Source(o, SoundBank.TyreSqueal, AudioGroup.Effects, true);
        _scrape = Source(o, SoundBank.RailScrape, AudioGroup.Effects, true);
        _hit = Source(o, SoundBank.Impact, AudioGroup.Effects, false);
        _shift = Source(o, SoundBank.GearShift, AudioGroup.Engine, false);
        Input = new CarSoundInput { Rpm = 900, IdleRpm = 900, RedlineRpm = 7500, Gear = 1 };
    }

    AudioSource Source(SceneObject o, AudioClip clip, AudioGroup group, bool loop) =>
        o.AddComponent(new AudioSource { Clip = clip, Loop = loop, Group = group, Spatial = true, MinDistance = MinDistance, MaxDistance = MaxDistance, Volume = 0 });

    protected override void OnEnabled()
    {
        _low?.Play();
        _high?.Play();
    }

    protected override void OnFrame()
    {
        if (_car != null) Read(_car, ref Input);
        Mix(Time.DeltaTime);
    }

    static void Read(DrivenCar car, ref CarSoundInput input)
    {
        var design = car.ResolvedDesign;
        input.Rpm = car.Rpm;
        input.IdleRpm = design.IdleRpm;
        input.RedlineRpm = design.RedlineRpm;
        input.Throttle = car.AppliedInput.Throttle;
        input.SpeedKmh = car.CurrentSpeedKmh;
        input.Gear = car.Gear;
        input.Drifting = car.IsDrifting;
        float slip = 0;
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].InContact) slip = MathF.Max(slip, MathF.Abs(wheels[i].SlipAngle));
        input.Slip = slip;
    }

    /// <summary>How hard the tyres are heard sliding, 0 to 1.</summary>
    public static float SlideAmount(in CarSoundInput input)
    {
        if (input.SpeedKmh < SquealMinKmh) return 0f;
        float bySpeed = MathF.Min(1f, (input.SpeedKmh - SquealMinKmh) / 30f + 0.3f);
        float bySlip = Math.Clamp((input.Slip - SlipThreshold) * 4f, 0f, 1f);
        return MathF.Min(1f, MathF.Max(input.Drifting ? 0.7f : 0f, bySlip) * bySpeed);
    }

    void Mix(float dt)
    {
        if (dt <= 0f || _low == null) return;
        ref var x = ref Input;
        float span = MathF.Max(x.RedlineRpm - x.IdleRpm, 1f);
        float n = Math.Clamp((x.Rpm - x.IdleRpm) / span, 0f, 1f);
        float cross = n * n * (3 - 2 * n);
        _load += (Math.Clamp(x.Throttle, 0f, 1f) - _load) * MathF.Min(1f, dt * 8f);

        if (x.Gear != _gear)
        {
            if (x.Gear > 0 && _gear > 0) { _shift!.PlayOnce(SoundBank.GearShift, 0.55f * EngineVolume, x.Gear > _gear ? 1f : 0.85f); _shiftDip = 0.15f; }
            _gear = x.Gear;
        }
        _shiftDip = MathF.Max(0f, _shiftDip - dt);
        float dip = _shiftDip > 0f ? 0.55f : 1f;

        float body = (0.35f + 0.65f * _load) * EngineVolume * dip;
        _low.SetLevel(body * (1f - cross) * 0.8f, Math.Clamp(x.Rpm / SoundBank.LowRpm, 0.3f, 3f));
        _high!.SetLevel(body * cross * (0.6f + 0.4f * _load), Math.Clamp(x.Rpm / SoundBank.HighRpm, 0.3f, 1.8f));

        float slide = SlideAmount(x);
        _squealLevel += (slide - _squealLevel) * MathF.Min(1f, dt * (slide > _squealLevel ? 12f : 6f));
        Level(_squeal!, _squealLevel * 0.7f, 0.9f + 0.25f * _squealLevel, slide > 0f);

        _scrapeTimer = MathF.Max(0f, _scrapeTimer - dt);
        float scrape = _scrapeTimer > 0f ? Math.Clamp(x.SpeedKmh / 80f, 0.25f, 1f) : 0f;
        _scrapeLevel += (scrape - _scrapeLevel) * MathF.Min(1f, dt * (scrape > _scrapeLevel ? 20f : 8f));
        Level(_scrape!, _scrapeLevel * 0.8f, 0.85f + 0.3f * _scrapeLevel, scrape > 0f);
    }

    /// <summary>Keeps a loop playing while it is wanted or still fading out, stopped once silent.</summary>
    static void Level(AudioSource s, float volume, float pitch, bool wanted)
    {
        s.SetLevel(volume, pitch);
        if (wanted || volume > 0.01f) { if (!s.IsPlaying) s.Play(); }
        else if (s.IsPlaying) s.Stop();
    }

    /// <summary>A contact: a thump by its strength; a rail keeps the scrape going.</summary>
    public void Hit(float approachSpeed, bool rail)
    {
        if (rail) _scrapeTimer = ScrapeHold;
        if (approachSpeed < ThumpMinSpeed || _hit == null) return;
        float strength = Math.Clamp((approachSpeed - ThumpMinSpeed) / (ThumpFullSpeed - ThumpMinSpeed), 0.1f, 1f);
        // A weaker hit does not cut off a stronger one still ringing.
        if (_hit.IsPlaying && _hit.PlaybackPosition < 0.15f && _hit.Volume > strength) return;
        _hit.PlayOnce(SoundBank.Impact, strength, 1.15f - 0.35f * strength);
    }

    protected override void OnCollided(Collision collision)
    {
        if (collision.OtherCollider is { IsTrigger: true }) return;
        Hit(collision.RelativeSpeed, IsRail(collision.Other));
    }

    /// <summary>Whether <paramref name="o"/> is a track's rails.</summary>
    public static bool IsRail(SceneObject o) => o.Name == "Rails";
}
