using System.Runtime.CompilerServices;
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Vehicles.Data;
using ApexDrive.Vehicles.Dynamics;

namespace ApexDrive.Vehicles.Components;

/// <summary>Something on a car that works out the car's controls for one physics step (a computer driver, the network).</summary>
public interface IDriveSource
{
    /// <summary>True when this source drives the car this step; <paramref name="input"/> then holds its controls.</summary>
    bool TryDrive(DrivenCar car, float dt, out DriveInput input);
}

/// <summary>
/// A car whose engine body (the <see cref="Platform.Physics.Body"/> on the same object) is driven by the car dynamics:
/// the body stays a normal body for triggers, collisions and ray casts, and its object's transform follows it.
/// The object faces +Z; its origin is the car's centre of mass.
/// </summary>
public abstract class DrivenCar : Component
{
    /// <summary>Controls that stop the car and hold it (brakes on, no creeping into reverse).</summary>
    public static readonly DriveInput Stop = new(0f, 1f, 0f, Handbrake: true);

    /// <summary>Physics sub-steps per fixed step the suspension needs; the world is raised to this when a car arrives.</summary>
    public const int Substeps = VehicleDynamics.RecommendedSubsteps;

    private VehicleDynamics? dynamics;
    private Body? body;
    private readonly List<IDriveSource> sources = new();
    private int sourcesSeen = -1;
    private Action<float>? beforeStep;
    private float pendingFinalDrive = -1f;

    /// <summary>How the car drives; the catalogue's entry for the car when left unset.</summary>
    public CarDesign? Design;

    /// <summary>The car dynamics, once the body has first stepped.</summary>
    public VehicleDynamics? Dynamics => dynamics;

    /// <summary>
    /// Forward speed in km/h (absolute) as the current physics step began: a contact reported after the step reads the
    /// speed the car hit at, not the speed the hit left it with.
    /// </summary>
    public float CurrentSpeedKmh => stepStartSpeedKmh;

    private float stepStartSpeedKmh;

    /// <summary>Forward speed in metres per second, negative backwards.</summary>
    public float ForwardSpeed => dynamics?.ForwardSpeed ?? 0f;

    /// <summary>True while the rear wheels slide sideways beyond the drift threshold at speed.</summary>
    public bool IsDrifting => dynamics?.IsDrifting ?? false;

    /// <summary>The controls applied on the last physics step (steering positive toward the car's right, +X).</summary>
    public DriveInput AppliedInput { get; private set; }

    /// <summary>Current gear, −1 reverse.</summary>
    public int Gear => dynamics?.Gear ?? 1;

    /// <summary>Engine speed.</summary>
    public float Rpm => dynamics?.Rpm ?? 0f;

    /// <summary>Final drive ratio of the gearbox (3.24 normally, 1.0 in the drift mission).</summary>
    public float FinalDriveRatio
    {
        get => dynamics?.FinalDriveRatio ?? (pendingFinalDrive > 0 ? pendingFinalDrive : ResolvedDesign.FinalDriveRatio);
        set { pendingFinalDrive = value; if (dynamics != null) dynamics.FinalDriveRatio = value; }
    }

    /// <summary>The car data in use.</summary>
    public CarDesign ResolvedDesign => Design ??= DefaultSpec();

    /// <summary>The car's body component.</summary>
    public Body? CarBody => body ??= Object.GetComponent<Body>();

    /// <summary>The car data used when <see cref="Design"/> is not set.</summary>
    protected abstract CarDesign DefaultSpec();

    /// <summary>The controls of this step when no drive source drives the car.</summary>
    protected abstract DriveInput OwnInput(float dt);

    /// <summary>Whether the car may move: false holds it still with the brakes on.</summary>
    protected abstract bool MayMove { get; }

    /// <summary>Top speed cap in km/h for this step, 0 for none.</summary>
    protected virtual float SpeedCapKmh => ResolvedDesign.TopSpeedLimitKmh;

    /// <summary>Called once the dynamics exist.</summary>
    protected virtual void OnDynamicsReady(VehicleDynamics d) { }

    protected override void OnCreated()
    {
        var world = Engine.Physics.World;
        if (world.SubstepCount < Substeps) world.SubstepCount = Substeps;
        beforeStep = BeforeStep;
        Engine.Physics.BeforeStep += beforeStep;
    }

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        if (beforeStep != null) Engine.Physics.BeforeStep -= beforeStep;
        beforeStep = null;
        dynamics?.Dispose();
        dynamics = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BeforeStep(float dt)
    {
        if (!IsAlive) { Release(); return; }
        var b = CarBody;
        var native = b?.NativeBody;
        if (native == null) return;
        if (dynamics == null)
        {
            dynamics = new VehicleDynamics(Engine.Physics.World, ResolvedDesign, native, bodyFacesPlusZ: true);
            if (pendingFinalDrive > 0) dynamics.FinalDriveRatio = pendingFinalDrive;
            dynamics.UseSurface(RoadSurface.For(Engine));
            dynamics.SelectPreset(Engine.FindFirst<VehicleSceneManager>()?.BehaviourPreset ?? BehaviourPreset.Standard);
            OnDynamicsReady(dynamics);
        }
        else if (dynamics.Body != native) dynamics.Rebind(native);
        stepStartSpeedKmh = dynamics.SpeedKmh;

        DriveInput input = default;
        bool external = false;
        if (IsActiveAndEnabled)
        {
            // The object's drive sources are gathered again only when its components change.
            if (sourcesSeen != Object.ComponentChanges)
            {
                sources.Clear();
                Object.GetComponents(sources);
                sourcesSeen = Object.ComponentChanges;
            }
            foreach (var s in sources)
            {
                if (s is Component c && !c.IsActiveAndEnabled) continue;
                if (s.TryDrive(this, dt, out input)) { external = true; break; }
            }
            if (!external) input = OwnInput(dt);
        }
        // Brake and handbrake with no throttle means stop and stay stopped (no creeping into reverse).
        bool may = IsActiveAndEnabled && MayMove && !(input.Handbrake && input.Brake >= 1f && input.Throttle <= 0f);
        dynamics.InputAllowed = may;
        dynamics.TopSpeedLimitKmh = SpeedCapKmh;
        // Steering is positive toward the object's right (+X); the dynamics' frame turns the other way round.
        AppliedInput = may ? input.Clamped() : DriveInput.None;
        dynamics.Input = AppliedInput with { Steer = -AppliedInput.Steer };
        OnStepped(external);
    }

    /// <summary>After the step's controls are set; <paramref name="external"/> when a drive source supplied them.</summary>
    protected virtual void OnStepped(bool external) { }

    /// <summary>Selects a driving-behaviour preset for this car at once.</summary>
    public void SelectPreset(int index) => dynamics?.SelectPreset(index);

    /// <summary>The car's forward direction in the world (+Z of its object).</summary>
    public Vector3 Forward => Transform.Forward;

    /// <summary>Velocity of the car's body.</summary>
    public Vector3 Velocity => CarBody?.Velocity ?? Vector3.Zero;

    /// <summary>Places the car standing still at a pose (object origin at <paramref name="position"/>), in a forward gear with its wheels straight.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        CarBody?.Teleport(position, rotation);
        dynamics?.ComeToRest();
    }

    /// <summary>The wheels as last simulated (front-left, front-right, rear-left, rear-right), empty before the first step.</summary>
    public IReadOnlyList<WheelState> Wheels => dynamics?.Wheels ?? Array.Empty<WheelState>();
}
