using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.Ads;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Multiplayer;

/// <summary>
/// The free-drive map's manager: in free drive it shows the free-drive group and spawns the chosen car at "PS"; in a
/// multiplayer game it shows the multiplayer group and spawns nothing itself (a car spawned over the room service is
/// handed to <see cref="SpawnPlayerMulti"/>). In every mode it asks for the top banner.
/// </summary>
public sealed class Game_Manager : Component
{
    public Template[] PlayerCars = [];
    public Transform? PlayerSpawnPosition { get; private set; }
    public Transform? playercar { get; private set; }
    public SceneObject? FreeModeobjects;
    public SceneObject? MultiPlayerModeobjects;

    protected override void OnFirstRun()
    {
        var mode = GlobalGameManager.Instance?.GameType ?? GameType.Career;
        if (mode == GameType.Free)
        {
            FreeModeobjects?.SetActive(true);
            SpawnPlayer();
        }
        if (mode == GameType.MultiPlayer)
        {
            MultiPlayerModeobjects?.SetActive(true);
            // The multiplayer entry has no car to drive: no driving controls over the room choice.
            Canvas_Panels.instance?.ControlsScreen?.SetActive(false);
        }
        Ad_Plugins.Instance?.Show_SMART_BannerAd();
    }

    void SpawnPlayer()
    {
        PlayerSpawnPosition = Engine.FindWithTag(TrackTags.Player)?.Transform;
        if (PlayerSpawnPosition == null || PlayerCars.Length == 0)
        {
            Engine.Log.Error("free drive: the map has no spawn point \"PS\" or no cars");
            return;
        }
        var template = PlayerCars[ChosenCar.Number(Engine, PlayerCars.Length)];
        var car = Engine.Spawn(template, PlayerSpawnPosition.Position, PlayerSpawnPosition.Rotation);
        Engine.FindFirst<FollowCamera>()?.SetTarget(car);
        playercar = car.Transform;
        if (car.GetComponent<VehicleController>() is { } controller)
        {
            VehicleSceneManager.For(Engine).RegisterPlayerVehicle(controller);
            // The car templates arrive held; free drive starts at once.
            controller.InputAllowed = true;
            controller.ControlEnabled = true;
            if (Engine.Services.Find<GameLaunch>() is { Autodrive: true }) ComputerDriver.Attach(car);
        }
        Engine.Log.Info($"free drive: {car.Name} at \"PS\"");
    }

    /// <summary>Makes a car spawned over the room service the player's car: control, camera, loading screen off.</summary>
    public void SpawnPlayerMulti(VehicleController c)
    {
        Canvas_Panels.instance?.loadingScreen?.SetActive(false);
        VehicleSceneManager.For(Engine).RegisterPlayerVehicle(c);
        c.InputAllowed = true;
        c.ControlEnabled = true;
        Engine.FindFirst<FollowCamera>()?.SetTarget(c.Object);
        if (c.GetComponent<NetworkSync>() is { IsOwnedHere: true } && VehicleSceneManager.For(Engine).ActivePlayerCamera is { } cam) cam.SetTarget(c.Object);
    }
}
