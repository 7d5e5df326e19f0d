using ApexDrive.Game.Level;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;

namespace ApexDrive.Game.Effects;

/// <summary>
/// Fits every car the templates build with its sounds and effects: engine, tyres and impacts, smoke, marks, sparks
/// and spray; the police car's siren; and the exhaust show of the two cars with an exhaust, the yellow garage car 2
/// (<see cref="VexaEngineAudio"/>) and the white garage car 3 (<see cref="Supraexaust"/>).
/// </summary>
public sealed class CarFittings : ICarFitter
{
    /// <summary>Garage cars that carry each exhaust show.</summary>
    public const int VexaCar = 2, SupraCar = 3;

    /// <summary>Puts the fittings among the engine's services, so every car built from now on gets them.</summary>
    public static void Register(Engine engine) => engine.Services.Add<ICarFitter>(new CarFittings());

    public void Fit(SceneObject car, CarRole role, int index)
    {
        bool player = role is CarRole.Player or CarRole.Networked;
        car.AddComponent(new CarSounds { EngineVolume = player ? 1f : 0.85f });
        car.AddComponent(new CarEffects { Environment = LevelState.Environment });
        if (role == CarRole.Police) LoopedSound.Attach(car, SoundBank.Siren, 0.8f, minDistance: 15f, maxDistance: 400f);
        if (player && car.FindChild(CarTemplates.ExhaustName) is { } exhaust) FitExhaust(exhaust, index);
        if (car.FindChild(CarTemplates.BombName)?.GetComponentInChildren<BombFuse>(includeHidden: true) is { } fuse)
            fuse.Object.AddComponent(new FuseSound { Fuse = fuse });
    }

    /// <summary>
    /// Adds the exhaust show of garage car <paramref name="index"/> (if it has one) to an exhaust object carrying a
    /// lens flare and particles: the audio source the show plays through and the script.
    /// </summary>
    public static ExhaustScript? FitExhaust(SceneObject exhaust, int index)
    {
        ExhaustScript? script = index switch
        {
            VexaCar => new VexaEngineAudio { engineStart = SoundBank.EngineStart, EngineRev = SoundBank.VexaRev },
            SupraCar => new Supraexaust { engineStart = SoundBank.EngineStart, EngineRev = SoundBank.SupraRev },
            _ => null,
        };
        if (script == null) return null;
        exhaust.AddComponent(new AudioSource { Group = AudioGroup.Engine, Spatial = true, Volume = 0.75f, MinDistance = 8f, MaxDistance = 200f });
        script.lf = exhaust.GetComponent<LensFlare>();
        script.ps = exhaust.GetComponent<ParticleSystem>();
        return exhaust.AddComponent(script);
    }

    /// <summary>The garage turntable's model of car <paramref name="index"/> gets its exhaust and show too.</summary>
    public static void FitShowroomModel(SceneObject model, int index)
    {
        if (!CarModels.GarageLooks[index].Exhaust) return;
        FitExhaust(CarTemplates.AddExhaust(model, Vehicles.Data.CarCatalogue.GarageCar(index).Design), index);
    }
}
