using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Game.Menu;

/// <summary>
/// Where the garage gets its cars: how many there are, the model shown on the turntable for each index, and each
/// car's figures. The vehicle package plugs its showroom models and measured figures in here; until then each car
/// is shown as a simple low-poly model in its own colours, with the figures of the table below.
/// </summary>
public static class GarageShowroom
{
    /// <summary>Number of cars in the carousel.</summary>
    public static int CarCount { get; set; } = CarCatalogue.GarageCount;

    /// <summary>Builds the display model of car <c>index</c> under the given parent (its wheels resting on y = 0).</summary>
    public static Func<SceneObject, int, SceneObject> BuildModel { get; set; } = SimpleModel;

    /// <summary>The figures of car <c>index</c>.</summary>
    public static Func<int, CarFigures> Figures { get; set; } = TableFigures;

    static readonly (int TopSpeed, float ZeroToHundred)[] Table =
    {
        (320, 5.2f), (335, 4.3f), (355, 3.6f), (375, 2.9f), (325, 4.8f), (330, 4.6f), (335, 4.5f), (340, 3.9f), (345, 4.1f),
    };

    static CarFigures TableFigures(int index)
    {
        var car = CarCatalogue.GarageCar(index);
        var (top, sprint) = Table[Math.Clamp(index, 0, Table.Length - 1)];
        return new CarFigures(car.Name, top, sprint);
    }

    static readonly Color[] Paint =
    {
        new(0.85f, 0.12f, 0.10f), new(0.10f, 0.32f, 0.85f), new(0.12f, 0.12f, 0.14f), new(0.95f, 0.75f, 0.10f), new(0.95f, 0.95f, 0.95f),
        new(0.15f, 0.55f, 0.25f), new(0.95f, 0.45f, 0.05f), new(0.55f, 0.15f, 0.75f), new(0.55f, 0.58f, 0.62f),
    };

    /// <summary>A low-poly car: body, cabin with glass, wheels and lights, in the car's own colour.</summary>
    public static SceneObject SimpleModel(SceneObject parent, int index)
    {
        var spec = CarCatalogue.GarageCar(index).Spec;
        float length = spec.BodySize.Z, width = spec.BodySize.X;
        var paint = Paint[((index % Paint.Length) + Paint.Length) % Paint.Length];
        var trim = new Color(0.08f, 0.08f, 0.09f);
        var glass = new Color(0.15f, 0.22f, 0.3f);
        float sporty = 0.55f + 0.05f * (index % 3);
        var m = new MeshData();
        float wheelR = 0.36f;
        Meshes.Box(new Vector3(width, 0.55f, length), paint, new Vector3(0, wheelR + 0.3f, 0), m);
        Meshes.Box(new Vector3(width * 0.96f, 0.16f, length * 0.98f), trim, new Vector3(0, wheelR - 0.02f, 0), m);
        Meshes.Box(new Vector3(width * 0.82f, 0.42f, length * sporty * 0.75f), glass, new Vector3(0, wheelR + 0.74f, length * 0.06f), m);
        Meshes.Box(new Vector3(width * 0.78f, 0.06f, length * sporty * 0.7f), paint, new Vector3(0, wheelR + 0.97f, length * 0.06f), m);
        Meshes.Box(new Vector3(width * 0.9f, 0.08f, 0.35f), trim, new Vector3(0, wheelR + 0.62f, length / 2 - 0.2f), m);
        var lamp = new Color(1f, 0.95f, 0.75f);
        var tail = new Color(0.9f, 0.05f, 0.05f);
        foreach (float side in new[] { -1f, 1f })
        {
            Meshes.Box(new Vector3(0.36f, 0.12f, 0.06f), lamp, new Vector3(side * width * 0.33f, wheelR + 0.38f, -length / 2 - 0.02f), m);
            Meshes.Box(new Vector3(0.36f, 0.12f, 0.06f), tail, new Vector3(side * width * 0.33f, wheelR + 0.42f, length / 2 + 0.02f), m);
        }
        var model = parent.CreateChild("Car" + index);
        model.AddComponent(new MeshRenderer { Mesh = m, Material = new Material(Color.White) });
        var wheel = WheelMesh(wheelR);
        foreach (var p in spec.WheelPositions)
        {
            var w = model.CreateChild("Wheel", new Vector3(MathF.Sign(p.X) * (width / 2 - 0.06f), wheelR, p.Z));
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            w.AddComponent(new MeshRenderer { Mesh = wheel, Material = new Material(Color.White) });
        }
        return model;
    }

    static MeshData? _wheel;

    static MeshData WheelMesh(float radius)
    {
        if (_wheel != null) return _wheel;
        var m = new MeshData();
        Meshes.Frustum(radius, radius, 0.26f, 14, new Color(0.07f, 0.07f, 0.07f), m, new Vector3(0, -0.13f, 0));
        Meshes.Frustum(radius * 0.6f, radius * 0.6f, 0.28f, 10, new Color(0.75f, 0.76f, 0.8f), m, new Vector3(0, -0.14f, 0));
        return _wheel = m;
    }
}
