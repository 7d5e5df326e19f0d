using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Level;

/// <summary>
/// The car templates a career level spawns: the vehicle package's registered templates when they exist ("Cars/Car0" …
/// "Cars/Car8", "Opponents/Opponent0" …), each copy given the level's script (<see cref="Player_Car"/> or
/// <see cref="Enemy_Car"/>); else the level's own stand-in cars, which carry the same scripts and ride on a
/// <see cref="StandInDrive"/> along the track.
/// </summary>
public static class LevelCars
{
    public const string PlayerPath = ApexDrive.Vehicles.Cars.CarTemplates.PlayerPrefix;
    public const string OpponentPath = ApexDrive.Vehicles.Cars.CarTemplates.OpponentPrefix;

    /// <summary>Share of the race pace the stand-in opponents drive at.</summary>
    public const float OpponentPace = 0.9f;

    static readonly Color[] PlayerPaint =
    [
        new(0.85f, 0.1f, 0.1f), new(0.1f, 0.35f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.15f, 0.15f, 0.17f), new(0.1f, 0.7f, 0.3f),
        new(0.9f, 0.9f, 0.92f), new(0.95f, 0.45f, 0.05f), new(0.55f, 0.15f, 0.7f), new(0.35f, 0.75f, 0.9f),
    ];

    static readonly Color[] OpponentPaint = [new(0.95f, 0.95f, 0.2f), new(0.2f, 0.8f, 0.85f), new(0.6f, 0.6f, 0.65f)];
    static readonly string[] OpponentNames = ApexDrive.Vehicles.Cars.CarTemplates.OpponentNames;

    public static Template[] PlayerCars(Engine engine, TrackLayout track)
    {
        var list = new Template[CarCatalogue.GarageCount];
        for (int i = 0; i < list.Length; i++)
        {
            int index = i;
            list[i] = engine.Templates.Find(PlayerPath + i) is { } car
                ? WithScript<Player_Car>("Level/" + car.Name, car)
                : new Template("StandIn/Player" + i, e => StandInPlayer(e, index, track));
        }
        return list;
    }

    public static Template[] Opponents(Engine engine, TrackLayout track)
    {
        var list = new Template[3];
        for (int i = 0; i < list.Length; i++)
        {
            int index = i;
            list[i] = engine.Templates.Find(OpponentPath + i) is { } car
                ? WithScript<Enemy_Car>("Level/" + car.Name, car)
                : new Template("StandIn/Opponent" + i, e => StandInOpponent(e, index, track));
        }
        return list;
    }

    /// <summary>A copy of <paramref name="template"/> that also carries the level script <typeparamref name="T"/>.</summary>
    static Template WithScript<T>(string name, Template template) where T : Component, new() => new(name, e =>
    {
        var car = e.Spawn(template, Vector3.Zero, Quaternion.Identity);
        if (car.GetComponent<T>() == null) car.AddComponent<T>();
        return car;
    });

    static SceneObject StandInPlayer(Engine engine, int index, TrackLayout track)
    {
        var car = Shell(engine, "PlayerCar", PlayerPaint[index % PlayerPaint.Length]);
        car.AddComponent(new VehicleController { CarIndex = index, InputAllowed = false });
        car.AddComponent<Player_Car>();
        car.AddComponent(new StandInDrive { Track = track });
        var bomb = car.CreateChild("Bomb", new Vector3(0, 1.6f, 0));
        bomb.AddComponent(new MeshRenderer { Mesh = Meshes.Sphere(0.35f, 6, 8, new Color(0.1f, 0.1f, 0.1f)) });
        bomb.SetActive(false);
        return car;
    }

    static SceneObject StandInOpponent(Engine engine, int index, TrackLayout track)
    {
        var car = Shell(engine, "Opponent" + index, OpponentPaint[index]);
        car.Tag = "Enemy";
        car.AddComponent(new SampleCarController { CarIndex = index });
        car.AddComponent<WaypointAiDriver>();
        car.AddComponent<Enemy_Car>();
        car.AddComponent(new StandInDrive { Track = track, Pace = OpponentPace - 0.02f * index });
        var name = car.CreateChild("Name", new Vector3(0, 2.6f, 0));
        name.AddComponent(new TextLabel3D { Text = OpponentNames[index], Size = 0.7f, Color = OpponentPaint[index] });
        return car;
    }

    /// <summary>A low-poly car body standing on the origin, facing +z, with a rigid body and a solid box that clears the road.</summary>
    static SceneObject Shell(Engine engine, string name, Color paint)
    {
        var car = engine.CreateObject(name);
        var mesh = new MeshData();
        Meshes.Box(new Vector3(1.9f, 0.55f, 4.4f), paint, new Vector3(0, 0.6f, 0), mesh);
        Meshes.Box(new Vector3(1.6f, 0.5f, 2.1f), paint * 0.8f, new Vector3(0, 1.1f, -0.25f), mesh);
        Meshes.Box(new Vector3(1.5f, 0.42f, 0.08f), new Color(0.15f, 0.2f, 0.25f), new Vector3(0, 1.1f, 0.82f), mesh);
        Meshes.Box(new Vector3(0.4f, 0.14f, 0.06f), new Color(1f, 0.95f, 0.8f), new Vector3(-0.6f, 0.7f, 2.2f), mesh);
        Meshes.Box(new Vector3(0.4f, 0.14f, 0.06f), new Color(1f, 0.95f, 0.8f), new Vector3(0.6f, 0.7f, 2.2f), mesh);
        Meshes.Box(new Vector3(0.4f, 0.12f, 0.06f), new Color(0.9f, 0.05f, 0.05f), new Vector3(-0.6f, 0.72f, -2.2f), mesh);
        Meshes.Box(new Vector3(0.4f, 0.12f, 0.06f), new Color(0.9f, 0.05f, 0.05f), new Vector3(0.6f, 0.72f, -2.2f), mesh);
        car.AddComponent(new MeshRenderer { Mesh = mesh });
        var tyre = Meshes.Cylinder(0.36f, 0.3f, 10, new Color(0.08f, 0.08f, 0.08f));
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
        {
            var wheel = car.CreateChild("Wheel", new Vector3(x, 0.36f, z));
            wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            wheel.AddComponent(new MeshRenderer { Mesh = tyre });
        }
        car.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.0f, 4.4f), Center = new Vector3(0, 0.95f, 0) });
        car.AddComponent(new Body { Mass = 1400f, UseGravity = false, AngularDamping = 0.9f });
        return car;
    }
}
