using System.Numerics;
using ApexDrive.Vehicles.Data;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ApexDrive.Platform.Core;

namespace ApexDrive.Vehicles.Dynamics;

/// <summary>
/// A drivable car: one dynamic body on four ray-cast wheels. Forces are applied on every physics sub-step.
/// The car's frame is right +X, up +Y, forward −Z.
/// </summary>
public sealed partial class VehicleDynamics : IDisposable
{
    /// <summary>Sub-steps per physics step that keep the suspension and tyres stable at a 1/60 s step (the engine's world uses as many).</summary>
    public const int RecommendedSubsteps = 2;

    /// <summary>Rear slip angle, in radians, beyond which a car counts as drifting (when the rear slides more than the front).</summary>
    public const float DriftSlipAngle = 0.2f;

    /// <summary>Speed below which a car never counts as drifting.</summary>
    public const float DriftMinSpeedKmh = 30f;

    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI);

    private readonly World world;
    private readonly IGroundProbe probe;
    private readonly bool ownsBody;
    private readonly bool bodyFacesPlusZ;
    private readonly WheelRuntime[] wheels;
    private readonly WheelState[] wheelStates = new WheelState[4];
    private readonly Drivetrain drivetrain;
    private readonly Vector3 comOffset;
    private bool disposed;

    /// <summary>Creates the car's body in <paramref name="world"/> and hooks it to the world's sub-steps.</summary>
    /// <param name="world">The physics world.</param>
    /// <param name="design">The car model.</param>
    /// <param name="position">Where the body box centre starts.</param>
    /// <param name="orientation">Starting orientation.</param>
    /// <param name="probe">Ground probe; by default a ray probe on <paramref name="world"/> that skips this car.</param>
    public VehicleDynamics(World world, CarDesign design, Vector3 position, Quaternion orientation, IGroundProbe? probe = null)
        : this(world, design, bodyFacesPlusZ: false, ownsBody: true)
    {
        Body = world.CreateRigidBody();
        Body.AddShape(new TransformedShape(new BoxShape(design.BodySize.X, design.BodySize.Y, design.BodySize.Z), -comOffset), MassInertiaUpdateMode.Preserve);
        Body.SetMassInertia(design.Mass);
        Body.MotionType = MotionType.Dynamic;
        // Aerodynamic drag is modelled explicitly; the solver's own damping would cap top speed.
        Body.Damping = (0f, 0.002f);
        Body.Friction = 0.35f;
        Body.Restitution = 0.05f;
        Body.Tag = this;

        if (probe is null) probe = new JitterGroundProbe(world) { IgnoredBody = Body };
        else if (probe is JitterGroundProbe jitterProbe && jitterProbe.IgnoredBody is null) jitterProbe.IgnoredBody = Body;
        this.probe = probe;
        Teleport(position, orientation);
        CarSteps.Add(world, this);
    }

    /// <summary>
    /// Drives a body made elsewhere (by the engine's physics) instead of making one: its shapes, mass and collision
    /// events stay with its maker. The body's origin is the car's centre of mass; when <paramref name="bodyFacesPlusZ"/>
    /// is set the body's own frame has forward +Z (the car's frame turned half a turn about up).
    /// </summary>
    public VehicleDynamics(World world, CarDesign design, RigidBody body, bool bodyFacesPlusZ)
        : this(world, design, bodyFacesPlusZ, ownsBody: false)
    {
        Body = body;
        probe = new JitterGroundProbe(world);
        Rebind(body);
        CarSteps.Add(world, this);
    }

    /// <summary>What both ways of making a car share: its model, drivetrain, standard preset and wheels.</summary>
    private VehicleDynamics(World world, CarDesign design, bool bodyFacesPlusZ, bool ownsBody)
    {
        this.world = world;
        Design = design;
        comOffset = design.CentreOfMassOffset;
        FinalDriveRatio = design.FinalDriveRatio;
        TopSpeedLimitKmh = design.TopSpeedLimitKmh;
        drivetrain = new Drivetrain(design);
        Preset = BehaviourPreset.ByIndex(BehaviourPreset.Standard);
        PresetIndex = BehaviourPreset.Standard;
        this.bodyFacesPlusZ = bodyFacesPlusZ;
        this.ownsBody = ownsBody;
        wheels = new WheelRuntime[4];
        for (int i = 0; i < 4; i++)
            wheels[i] = new WheelRuntime(design.WheelPositions[i] - comOffset, i < 2, i % 2 == 0);
        Body = null!;
        probe = null!;
    }

    /// <summary>Moves the car's forces onto another body (its maker rebuilt it), keeping the car's state.</summary>
    public void Rebind(RigidBody body)
    {
        Body = body;
        if (probe is JitterGroundProbe p) p.IgnoredBody = body;
        body.Damping = (0f, 0.002f);
        // Swept collision only while a wall or another car is near (see OnStep).
        body.EnableCcd = false;
        body.Tag ??= this;
    }

    /// <summary>Lets the wheels test these static triangles directly (see <see cref="TriangleGrid"/>).</summary>
    public void UseSurface(TriangleGrid? surface)
    {
        if (probe is JitterGroundProbe p) p.Surface = surface;
    }

    /// <summary>Maps a point or direction of the car's frame (forward −Z) into its body's own frame.</summary>
    public Vector3 CarToBody(Vector3 v) => bodyFacesPlusZ ? new Vector3(-v.X, v.Y, -v.Z) : v;

    /// <summary>The car model.</summary>
    public CarDesign Design { get; }

    /// <summary>The physics body; its position is the centre of mass.</summary>
    public RigidBody Body { get; private set; }

    /// <summary>False while the body is held (kinematic or static): no forces are applied.</summary>
    public bool Active => Body.MotionType == MotionType.Dynamic && !disposed;

    /// <summary>Controls applied on the coming steps.</summary>
    public DriveInput Input { get; set; }

    /// <summary>False holds the car: no drive and full brake.</summary>
    public bool InputAllowed { get; set; } = true;

    /// <summary>False holds the car like <see cref="InputAllowed"/>; switched by the game's control hand-over.</summary>
    public bool ControlEnabled { get; set; } = true;

    /// <summary>True while a computer driver, not the player, sets <see cref="Input"/>.</summary>
    public bool DrivenExternally { get; set; }

    /// <summary>Final drive ratio; lower values make every gear longer.</summary>
    public float FinalDriveRatio { get; set; }

    /// <summary>Throttle is cut, and brakes applied, above this speed; zero for none.</summary>
    public float TopSpeedLimitKmh { get; set; }

    /// <summary>The driving-behaviour preset in use.</summary>
    public BehaviourPreset Preset { get; private set; }

    /// <summary>Index of <see cref="Preset"/>.</summary>
    public int PresetIndex { get; private set; }

    /// <summary>Forward speed in metres per second, negative when rolling backwards.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Forward speed in km/h, always positive.</summary>
    public float SpeedKmh => MathF.Abs(ForwardSpeed) * 3.6f;

    /// <summary>True while the rear tyres slide sideways past the drift angle above the drift speed.</summary>
    public bool IsDrifting { get; private set; }

    /// <summary>Engine speed.</summary>
    public float Rpm => drivetrain.Rpm;

    /// <summary>Current gear: −1 reverse, 1 and up forward.</summary>
    public int Gear => drivetrain.Gear;

    /// <summary>Wheels front-left, front-right, rear-left, rear-right, as last simulated.</summary>
    public IReadOnlyList<WheelState> Wheels => wheelStates;

    /// <summary>Number of wheels touching the ground.</summary>
    public int WheelsInContact { get; private set; }

    /// <summary>Centre of the body box in world space.</summary>
    public Vector3 Position => (Vector3)Body.Position - Vector3.Transform(comOffset, Orientation);

    /// <summary>Orientation of the car.</summary>
    public Quaternion Orientation
    {
        get
        {
            var q = Body.Orientation;
            var r = new Quaternion(q.X, q.Y, q.Z, q.W);
            return bodyFacesPlusZ ? r * Turn : r;
        }
    }

    /// <summary>Unit forward direction in world space.</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Orientation);

    /// <summary>Linear velocity of the centre of mass.</summary>
    public Vector3 Velocity => Body.Velocity;

    /// <summary>Selects a driving-behaviour preset; it applies from the next sub-step.</summary>
    public void SelectPreset(int index)
    {
        PresetIndex = Math.Clamp(index, 0, BehaviourPreset.Count - 1);
        Preset = BehaviourPreset.ByIndex(PresetIndex);
    }

    /// <summary>Places the car, standing still, with its body box centre at <paramref name="position"/>.</summary>
    public void Teleport(Vector3 position, Quaternion orientation)
    {
        orientation = Quaternion.Normalize(orientation);
        var bodyRot = bodyFacesPlusZ ? Quaternion.Normalize(orientation * Turn) : orientation;
        Body.Orientation = new JQuaternion(bodyRot.X, bodyRot.Y, bodyRot.Z, bodyRot.W);
        Body.Position = position + Vector3.Transform(comOffset, orientation);
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        drivetrain.SelectForward();
    }

    /// <summary>Forgets the car's motion after its body was moved and stopped by its maker: forward gear, wheels straight and still.</summary>
    public void ComeToRest()
    {
        drivetrain.SelectForward();
        foreach (var w in wheels)
        {
            w.SpinRate = 0f;
            w.SteerAngle = 0f;
        }
    }

    /// <summary>Unhooks the car from the world and removes its body.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        CarSteps.Remove(world, this);
        if (ownsBody) world.Remove(Body);
    }

    internal void OnSubStep(TimeStep step)
    {
        if (Body.MotionType != MotionType.Dynamic) { ForwardSpeed = 0f; IsDrifting = false; return; }
        Vector3 v = Body.Velocity, w = Body.AngularVelocity;
        if (!float.IsFinite(v.X + v.Y + v.Z + w.X + w.Y + w.Z))
        {
            // A violent contact (a body moved into the car by code) blew the solver up: stop rather than spread it.
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            return;
        }
        Simulate(step.SubstepDt);
    }
}
