using ApexDrive.Platform.Core;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>
/// The vehicle package's per-scene manager: the registered player vehicle, the selected driving-behaviour preset
/// (applied to every vehicle at once, and to vehicles that arrive later), and the active player camera (may be absent).
/// </summary>
public sealed class VehicleSceneManager : Component
{
    private readonly List<DrivenCar> cars = new();

    /// <summary>The scene's manager, created on first use.</summary>
    public static VehicleSceneManager For(Engine engine) =>
        engine.FindFirst<VehicleSceneManager>() ?? engine.CreateObject("VehicleSceneManager").AddComponent<VehicleSceneManager>();

    /// <summary>The registered player vehicle, or null.</summary>
    public VehicleController? PlayerVehicle { get; private set; }

    /// <summary>Index of the selected driving-behaviour preset (0 to 4).</summary>
    public int BehaviourPreset { get; private set; } = Dynamics.BehaviourPreset.Standard;

    /// <summary>The follow camera that shows the player's car, or null when there is none.</summary>
    public FollowCamera? ActivePlayerCamera => Engine.FindFirst<FollowCamera>();

    public void RegisterPlayerVehicle(VehicleController vehicle) => PlayerVehicle = vehicle;

    /// <summary>Selects a driving-behaviour preset by index; it applies at once to every vehicle.</summary>
    public void SelectBehaviourPreset(int index)
    {
        BehaviourPreset = Math.Clamp(index, 0, Dynamics.BehaviourPreset.Count - 1);
        cars.Clear();
        Engine.FindAll(cars, includeHidden: true);
        foreach (var c in cars) c.SelectPreset(BehaviourPreset);
    }
}
