/*
 * Checks that an engine prepared with the game's fittings gives cars, bomb, helicopter and wreck
 * their sounds. Fitted registers fittings and templates and places a camera, Spawn puts a template
 * into the scene, and the tests step frames of 1/60 s before they ask which source plays which
 * clip. The volume test stands apart: it builds a plain engine and a settings file in a temporary
 * directory, and follows a change from the panel to the mixer and the disk.
 */
using System.Numerics;
using ApexDrive.Game.Effects;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Audio;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;

namespace ApexDrive.Game.Tests.Effects;

/// <summary>What every car, the bomb, the police car, an explosion and the settings panel get from the game's sound fittings.</summary>
public class CarFittingsTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it. The camera stands 8 units behind the origin,
    /// so the near and far opponents of the distance test are about 9.6 and 150 units away from it.
    /// </summary>
    static Engine Fitted()
    {
        var e = new Engine(new EngineOptions { ThrowOnError = true });
        CarFittings.Register(e);
        CarTemplates.Register(e);
        e.CreateObject("Ear", new Vector3(0, 2, -8)).AddComponent(new Camera());
        return e;
    }

    /// <summary>
    /// Only x can be chosen, which lets several cars stand apart in one engine.
    /// </summary>
    static SceneObject Spawn(Engine e, string path, float x = 0) => e.Spawn(e.Templates.Find(path)!, new Vector3(x, 0.5f, 0), Quaternion.Identity);

    [Theory]
    [InlineData(0, null)]
    [InlineData(CarFittings.VexaCar, typeof(VexaEngineAudio))]
    [InlineData(CarFittings.SupraCar, typeof(Supraexaust))]
    public void Two_garage_cars_carry_their_exhaust_show_and_every_car_its_sounds(int index, Type? show)
    {
        using var e = Fitted();
        var car = Spawn(e, CarTemplates.PlayerPrefix + index);
        e.Step(1.0 / 60);
        Assert.NotNull(car.GetComponent<CarSounds>());
        Assert.True(car.GetComponent<CarSounds>()!.EngineLowSource!.IsPlaying);
        var script = car.GetComponentInChildren<ExhaustScript>();
        // For a car without a show the script is null, so the conditional call gives null and
        // matches the first row; the test then ends on the next line.
        Assert.Equal(show, script?.GetType());
        if (script == null) return;
        // The script must hold the flare of this car's own exhaust object, hence the check for the
        // same instance.
        Assert.Same(car.FindChild(CarTemplates.ExhaustName)!.GetComponent<LensFlare>(), script.lf);
        Assert.Equal("engine-start", script.Source!.Clip!.Name);
        Assert.True(script.Source.IsPlaying);
    }

    [Fact]
    public void The_garage_turntable_shows_the_exhaust_show_of_the_car_on_it()
    {
        using var e = Fitted();
        var table = e.CreateObject("Turntable");
        // The turntable gets its models from PackageModel and not from the Spawn helper, so this
        // covers a second way in which a car must receive its fittings.
        var vexa = global::ApexDrive.Game.Menu.GarageShowroom.PackageModel(table, CarFittings.VexaCar);
        var plain = global::ApexDrive.Game.Menu.GarageShowroom.PackageModel(table, 0);
        e.Step(1.0 / 60);
        Assert.True(vexa.GetComponentInChildren<VexaEngineAudio>()!.Source!.IsPlaying);
        Assert.Null(plain.GetComponentInChildren<ExhaustScript>());
    }

    [Fact]
    public void The_police_car_wails_and_the_opponents_are_heard_by_distance()
    {
        using var e = Fitted();
        var police = Spawn(e, CarTemplates.PolicePath, 20);
        var near = Spawn(e, CarTemplates.OpponentPrefix + "0", 5);
        var far = Spawn(e, CarTemplates.OpponentPrefix + "1", 150);
        for (int i = 0; i < 5; i++) e.Step(1.0 / 60);
        Assert.True(police.GetComponent<LoopedSound>()!.Source!.IsPlaying);
        Assert.Equal("siren", police.GetComponent<LoopedSound>()!.Source!.Clip!.Name);
        // Reads the effective volume, which takes distance into account. Both opponents get the
        // same treatment otherwise, so the factor of 4 comes from standing at x = 5 and at x =
        // 150.
        float Heard(SceneObject car) => car.GetComponent<CarSounds>()!.EngineLowSource!.EffectiveVolume;
        Assert.True(Heard(near) > 4 * Heard(far), $"{Heard(near)} vs {Heard(far)}");
    }

    [Fact]
    public void The_bombs_fuse_ticks_once_lit()
    {
        using var e = Fitted();
        var car = Spawn(e, CarTemplates.PlayerPrefix + "1");
        var bomb = car.FindChild(CarTemplates.BombName)!;
        // The bomb is hidden until SetActive below, so a search without hidden objects would miss
        // its sound.
        var sound = bomb.GetComponentInChildren<FuseSound>(includeHidden: true)!;
        bomb.SetActive(true);
        e.Step(1.0 / 60);
        // A visible bomb is still silent; this frame separates showing it from lighting it, which
        // alone starts the tick.
        Assert.False(sound.Source!.IsPlaying);
        bomb.GetComponentInChildren<BombFuse>()!.Light();
        e.Step(1.0 / 60);
        Assert.True(sound.Source.IsPlaying);
        Assert.Equal("fuse-tick", sound.Source.Clip!.Name);
    }

    [Fact]
    public void The_chase_helicopter_thuds_overhead()
    {
        using var e = Fitted();
        var heli = ChaseHelicopter.Build(e, Content.Tracks.TrackLayouts.Of(Game.GameState.LevelType.Forest));
        e.Step(1.0 / 60);
        var rotor = heli.Object.GetComponent<LoopedSound>()!.Source!;
        Assert.True(rotor.IsPlaying);
        Assert.Equal("rotor", rotor.Clip!.Name);
    }

    [Theory]
    [InlineData(Game.GameState.LevelType.Desert, 0f, false)]
    [InlineData(Game.GameState.LevelType.Snow, 0f, false)]
    [InlineData(Game.GameState.LevelType.Snow, 1.2f, true)]
    public void A_race_map_tells_the_effects_its_landscape_and_where_its_road_ends(Game.GameState.LevelType env, float beyondEdge, bool offRoad)
    {
        using var e = Fitted();
        var layout = Content.Tracks.TrackLayouts.Of(env);
        Content.Tracks.TrackScene.Build(e, layout);
        var map = e.FindFirst<RoadMap>()!;
        // Compared as numbers, so both sides must number their landscapes alike; a value inserted
        // on one side only would break the match.
        Assert.Equal((int)env, (int)map.Environment);
        var s = layout.Path[40];
        int hint = -1;
        // The point lies half a width plus beyondEdge to the right of the centre line. On a road
        // 10 wide, 0 gives 5, the edge itself, which still counts as road, and 1.2 gives 6.2,
        // which does not.
        Assert.Equal(offRoad, map.IsOffRoad(s.Position + s.Right * (s.Width / 2 + beyondEdge), ref hint));
    }

    [Fact]
    public void A_wreck_booms()
    {
        using var e = Fitted();
        // The smoke is spawned without any car, so the boom has to come with the smoke object
        // itself.
        var smoke = e.Spawn(Blastparts.Smoke, Vector3.Zero, Quaternion.Identity);
        e.Step(1.0 / 60);
        var boom = smoke.GetComponent<AudioSource>()!;
        Assert.True(boom.IsPlaying);
        Assert.Equal("explosion", boom.Clip!.Name);
    }

    [Fact]
    public void The_sound_page_turns_a_volume_in_tenths_is_heard_at_once_and_keeps_it_in_the_settings_file()
    {
        // A fresh name for each run keeps test runs from sharing files. The log and the engine are
        // disposed when the try block ends, before the finally deletes the directory.
        var dir = Path.Combine(Path.GetTempPath(), "apexdrive-vol-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var log = new Platform.Logging.Log(Path.Combine(dir, "log.txt"), TextWriter.Null);
            var settings = new SettingsFile(Path.Combine(dir, "settings.json"), log);
            // The settings are registered before Load, here and for the second file below, so that
            // they are known when the file is read.
            AudioSettings.Register(settings);
            settings.Load();
            using var e = new Engine(new EngineOptions { ThrowOnError = true });
            // VolumePanel.Build is handed only the card, so it has to find the settings through
            // the engine's services.
            e.Services.Add(settings);
            AudioSettings.Apply(e.Audio, settings);
            Assert.Equal(0.8f, e.Audio.GroupVolume(AudioGroup.Engine), 3);
            var page = VolumePanel.Build(e.CreateObject("Card"));
            // Row 2 is the engine group, which goes from 0.8 by two tenths to 0.6; row 0 is the
            // master, which ends at 1.
            page.Change(2, -1);
            page.Change(2, -1);
            page.Change(0, +1);
            Assert.Equal(0.6f, e.Audio.GroupVolume(AudioGroup.Engine), 3);
            Assert.Equal(1f, e.Audio.MasterVolume);

            // The test never asks for a save. A second reader of the same path therefore shows
            // that the change reached the disk by itself.
            var again = new SettingsFile(Path.Combine(dir, "settings.json"), log);
            AudioSettings.Register(again);
            again.Load();
            Assert.Equal(0.6, again.GetDouble(AudioSettings.Engine), 6);
            // A volume of 1.5 is out of range, and Set reports the refusal by returning false.
            Assert.False(again.Set(AudioSettings.Voice, 1.5));
        }
        finally { Directory.Delete(dir, true); }
    }
}
