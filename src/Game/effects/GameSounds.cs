using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;

namespace ApexDrive.Game.Effects;

/// <summary>The volume settings of the settings file, each from 0 (silent) to 1 (full).</summary>
public static class AudioSettings
{
    public const string Master = "volume-master", Effects = "volume-effects", Engine = "volume-engine", Voice = "volume-voice";

    public static void Register(SettingsFile s)
    {
        s.Register(Master, 1.0, 0.0, 1.0, "volume of all sound, 0 to 1");
        s.Register(Effects, 1.0, 0.0, 1.0, "volume of tyres, impacts, sirens, explosions and clicks, 0 to 1");
        s.Register(Engine, 0.8, 0.0, 1.0, "volume of the cars' engines, 0 to 1");
        s.Register(Voice, 1.0, 0.0, 1.0, "volume of the announcer, 0 to 1");
    }

    /// <summary>Sets the engine's volumes from the settings file (out-of-range values are brought into 0 to 1).</summary>
    public static void Apply(AudioSystem audio, SettingsFile s)
    {
        if (!s.IsRegistered(Master)) return;
        audio.MasterVolume = Clamp(s.GetDouble(Master));
        audio.SetGroupVolume(AudioGroup.Effects, Clamp(s.GetDouble(Effects)));
        audio.SetGroupVolume(AudioGroup.Engine, Clamp(s.GetDouble(Engine)));
        audio.SetGroupVolume(AudioGroup.Voice, Clamp(s.GetDouble(Voice)));
    }

    static float Clamp(double v) => double.IsFinite(v) ? (float)Math.Clamp(v, 0, 1) : 1f;
}

/// <summary>
/// The game's sound wiring on an engine: the volumes from the settings file, the car fittings, and a click for every
/// button pressed (heard in a pause too).
/// </summary>
public static class GameSounds
{
    public static void Register(Engine engine)
    {
        CarFittings.Register(engine);
        if (engine.Services.Find<SettingsFile>() is { } settings) AudioSettings.Apply(engine.Audio, settings);
        AudioSource? click = null;
        engine.Ui.ButtonClicked += _ =>
        {
            if (click is not { IsAlive: true })
            {
                var o = engine.CreateObject("UiClick");
                o.KeepAcrossScenesLoads();
                click = o.AddComponent(new AudioSource { Clip = SoundBank.Click, IgnoresPause = true, Volume = 0.6f });
            }
            click.Play();
        };
    }
}

/// <summary>Clicks as a countdown label shows each number and the start ("3", "2", "1", "GO!").</summary>
public sealed class CountdownClick : Component
{
    public UiText? Label;
    string _last = "";
    AudioSource? _source;

    protected override void OnCreated() => _source = Object.AddComponent(new AudioSource { Clip = SoundBank.Click, Volume = 0.9f });

    protected override void OnFrame()
    {
        if (Label == null || ReferenceEquals(Label.Text, _last)) return;
        _last = Label.Text;
        bool go = _last == "GO!";
        if (go || _last is "3" or "2" or "1") _source!.PlayOnce(SoundBank.Click, go ? 1f : 0.8f, go ? 1.5f : 1f);
    }
}
