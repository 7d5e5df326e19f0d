using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Cars;

/// <summary>What a template builds a car as.</summary>
public enum CarRole { Player, Networked, Opponent, Police }

/// <summary>Adds a game's own parts (sounds, effects) to every car a template builds; found among the engine's services.</summary>
public interface ICarFitter
{
    /// <summary>Called once the car is built; <paramref name="index"/> is its garage or opponent index (−1 for the police car).</summary>
    void Fit(SceneObject car, CarRole role, int index);
}

/// <summary>
/// The car templates of the game, registered by resource path:
/// "Cars/Car0" … "Cars/Car8" the garage cars (player cars), "MPCars/Car0" … "MPCars/Car8" their networked twins
/// (with <see cref="NetworkSync"/>), "Opponents/Opponent0" … "Opponents/Opponent2" the career opponents and
/// "Opponents/Police" the police car.
/// </summary>
public static class CarTemplates
{
    public const string PlayerPrefix = "Cars/Car";
    public const string NetworkedPrefix = "MPCars/Car";
    public const string OpponentPrefix = "Opponents/Opponent";
    public const string PolicePath = "Opponents/Police";

    /// <summary>Name of the player car's trigger volume child.</summary>
    public const string TriggerVolumeName = "TriggerVolume";

    /// <summary>Name of the hidden child the speed-bomb mission shows.</summary>
    public const string BombName = "Bomb";

    /// <summary>Name of the opponents' 3D name label child.</summary>
    public const string NameLabelName = "NameLabel";

    /// <summary>Tag of every opponent's object (and so of its colliders).</summary>
    public const string EnemyTag = "Enemy";

    /// <summary>The opponents' default names shown on their labels.</summary>
    public static readonly string[] OpponentNames = ["Viper", "Blaze", "Frost"];

    /// <summary>Registers every car template on <paramref name="engine"/>.</summary>
    public static void Register(Engine engine)
    {
        for (int i = 0; i < CarCatalogue.GarageCount; i++)
        {
            int index = i;
            engine.Templates.Register(PlayerPrefix + i, new Template(PlayerPrefix + i, e => BuildPlayerCar(e, index, networked: false)));
            engine.Templates.Register(NetworkedPrefix + i, new Template(NetworkedPrefix + i, e => BuildPlayerCar(e, index, networked: true)));
        }
        for (int i = 0; i < CarCatalogue.OpponentCount; i++)
        {
            int index = i;
            engine.Templates.Register(OpponentPrefix + i, new Template(OpponentPrefix + i, e => BuildOpponent(e, index)));
        }
        engine.Templates.Register(PolicePath, new Template(PolicePath, BuildPolice));
    }

    /// <summary>The template of garage car <paramref name="index"/>.</summary>
    public static Template? Player(Engine engine, int index) => engine.Templates.Find(PlayerPrefix + index);

    /// <summary>
    /// A player car: body, colliders, the trigger volume child, the hidden "Bomb" child, the vehicle controller with
    /// input not allowed, and (for two of the cars) the exhaust with its particles and flare.
    /// </summary>
    public static SceneObject BuildPlayerCar(Engine engine, int index, bool networked)
    {
        var garage = CarCatalogue.GarageCar(index);
        var look = CarModels.GarageLooks[garage.Index];
        var car = engine.CreateObject(garage.Name);
        car.Tag = "Player";
        AddPhysics(car, garage.Design, reportsTriggers: false);
        var trigger = car.CreateChild(TriggerVolumeName);
        trigger.AddComponent(new BoxCollider { Size = garage.Design.BodySize + new Vector3(0.1f, 0.1f, 0.1f), Center = CarModels.BoxCentre(garage.Design), IsTrigger = true });
        car.AddComponent(new VehicleController { CarIndex = garage.Index, Design = garage.Design, InputAllowed = false });
        if (networked) car.AddComponent<NetworkSync>();
        CarModels.AddModel(car, garage.Design, look);
        car.AddComponent<WheelVisuals>();
        AddBomb(car, garage.Design);
        if (look.Exhaust) AddExhaust(car, garage.Design);
        engine.Services.Find<ICarFitter>()?.Fit(car, networked ? CarRole.Networked : CarRole.Player, garage.Index);
        return car;
    }

    /// <summary>A career opponent: the opponents' car controller, the waypoint driver, colliders tagged "Enemy" and a name label.</summary>
    public static SceneObject BuildOpponent(Engine engine, int index)
    {
        var design = CarCatalogue.Opponent(index);
        int look = ((index % CarModels.OpponentLooks.Count) + CarModels.OpponentLooks.Count) % CarModels.OpponentLooks.Count;
        var car = engine.CreateObject("Opponent" + index);
        car.Tag = EnemyTag;
        AddPhysics(car, design, reportsTriggers: true);
        car.AddComponent(new SampleCarController { CarIndex = index, Design = design });
        car.AddComponent<WaypointAiDriver>();
        CarModels.AddModel(car, design, CarModels.OpponentLooks[look]);
        car.AddComponent<WheelVisuals>();
        var label = car.CreateChild(NameLabelName, new Vector3(0, 2.2f, 0));
        label.AddComponent(new TextLabel3D { Text = OpponentNames[look], Size = 0.7f, Color = new Color(1f, 0.95f, 0.4f) });
        engine.Services.Find<ICarFitter>()?.Fit(car, CarRole.Opponent, index);
        return car;
    }

    /// <summary>The police car: the opponents' car controller with a chasing driver (set its target), tagged "Enemy".</summary>
    public static SceneObject BuildPolice(Engine engine)
    {
        var design = CarCatalogue.Police;
        var car = engine.CreateObject("Police");
        car.Tag = EnemyTag;
        AddPhysics(car, design, reportsTriggers: true);
        car.AddComponent(new SampleCarController { CarIndex = -1, Design = design, TopSpeed = 260f });
        car.AddComponent<PoliceChaseDriver>();
        CarModels.AddModel(car, design, CarModels.PoliceLook, police: true);
        car.AddComponent<WheelVisuals>();
        engine.Services.Find<ICarFitter>()?.Fit(car, CarRole.Police, -1);
        return car;
    }

    /// <summary>How far the bottom of the solid box sits above the body's sills.</summary>
    public const float SillLift = 0.3f;

    private static void AddPhysics(SceneObject car, CarDesign design, bool reportsTriggers)
    {
        // The solid box starts well above the road: the wheels carry the car, and a box kept clear of the road's
        // triangles keeps them out of the collision pairs (the costliest part of a car's step).
        car.AddComponent(new BoxCollider
        {
            Size = design.BodySize - new Vector3(0f, SillLift, 0f),
            Center = CarModels.BoxCentre(design) + new Vector3(0f, SillLift / 2f, 0f),
            Friction = 0.35f,
            Restitution = 0.05f,
            ReportsTriggers = reportsTriggers,
        });
        car.AddComponent(new Body { Mass = design.Mass, LinearDamping = 0f, AngularDamping = 0.002f, ContinuousCollision = false });
    }

    /// <summary>
    /// The speed bomb strapped to the roof, hidden until the mission shows it: a black sphere with a red band, a brass
    /// cap and a fuse whose sparks and glow start when the bomb is armed.
    /// </summary>
    private static void AddBomb(SceneObject car, CarDesign design)
    {
        var c = CarModels.BoxCentre(design);
        var bomb = car.CreateChild(BombName, new Vector3(0, c.Y + design.BodySize.Y * 0.5f + 0.3f, c.Z - 0.6f));
        var m = Meshes.Sphere(0.32f, 7, 12, new Color(0.07f, 0.07f, 0.08f));
        Meshes.Box(new Vector3(0.66f, 0.1f, 0.66f), new Color(0.75f, 0.08f, 0.06f), Vector3.Zero, m);
        Meshes.Box(new Vector3(0.16f, 0.12f, 0.16f), new Color(0.75f, 0.6f, 0.25f), new Vector3(0, 0.34f, 0), m);
        Meshes.Box(new Vector3(0.04f, 0.22f, 0.04f), new Color(0.85f, 0.8f, 0.65f), new Vector3(0.03f, 0.49f, 0), m);
        // Straps down to the roof.
        Meshes.Box(new Vector3(0.08f, 0.34f, 0.7f), new Color(0.2f, 0.2f, 0.2f), new Vector3(0, -0.16f, 0), m);
        bomb.AddComponent(new MeshRenderer { Mesh = m });
        var fuseTip = bomb.CreateChild("Fuse", new Vector3(0.03f, 0.62f, 0));
        var sparks = fuseTip.AddComponent(new ParticleSystem
        {
            PlayOnCreate = false, Capacity = 48, Rate = 60, Lifetime = 0.3f, StartSpeed = 2.5f, Spread = 0.9f, StartSize = 0.07f, EndSize = 0.02f,
            StartColor = new Color(1f, 0.9f, 0.4f, 1f), EndColor = new Color(1f, 0.35f, 0.05f, 0f), Additive = true, Gravity = new Vector3(0, -3f, 0),
        });
        var glow = fuseTip.AddComponent(new LensFlare { Brightness = 0f, Color = new Color(1f, 0.7f, 0.25f), Size = 30f });
        bomb.AddComponent(new BombFuse { Sparks = sparks, Glow = glow });
        bomb.SetActive(false);
    }

    /// <summary>Name of the exhaust child (particles and lens flare) of the two cars that have one.</summary>
    public const string ExhaustName = "Exhaust";

    /// <summary>Adds the exhaust child (pipe, particles switched off, dark flare) at the back of a car or a car model.</summary>
    public static SceneObject AddExhaust(SceneObject car, CarDesign design)
    {
        var c = CarModels.BoxCentre(design);
        var exhaust = car.CreateChild(ExhaustName, new Vector3(0.45f, c.Y - design.BodySize.Y * 0.5f + 0.2f, c.Z - design.BodySize.Z * 0.5f - 0.05f));
        exhaust.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI);
        exhaust.AddComponent(new MeshRenderer { Mesh = Meshes.Box(new Vector3(0.14f, 0.14f, 0.12f), new Color(0.3f, 0.3f, 0.32f)) });
        exhaust.AddComponent(new ParticleSystem
        {
            PlayOnCreate = false, Rate = 90, Lifetime = 0.2f, StartSpeed = 6f, Spread = 0.18f, StartSize = 0.25f, EndSize = 0.8f, LocalSpace = true,
            StartColor = new Color(1f, 0.78f, 0.35f, 1f), EndColor = new Color(1f, 0.25f, 0.05f, 0f), Additive = true, Gravity = new Vector3(0, 0.5f, 0),
        });
        exhaust.AddComponent(new LensFlare { Brightness = 0f, Color = new Color(1f, 0.55f, 0.15f), Size = 60f });
        return exhaust;
    }
}
