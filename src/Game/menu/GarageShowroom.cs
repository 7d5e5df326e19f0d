using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Cars;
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
    public static Func<SceneObject, int, SceneObject> BuildModel { get; set; } = PackageModel;

    /// <summary>The figures of car <c>index</c>.</summary>
    public static Func<int, CarFigures> Figures { get; set; } = MeasuredFigures;

    /// <summary>The vehicle package's own model of the car, lifted so its wheels rest on the turntable.</summary>
    public static SceneObject PackageModel(SceneObject parent, int index)
    {
        var model = CarModels.BuildShowroomModel(parent.Engine, index);
        var design = CarCatalogue.GarageCar(index).Design;
        model.Transform.SetParent(parent.Transform);
        model.Transform.LocalPosition = new Vector3(0, design.WheelRadius - CarModels.RestHub(design, 0).Y, 0);
        model.Transform.LocalRotation = Quaternion.Identity;
        Effects.CarFittings.FitShowroomModel(model, index);
        return model;
    }

    /// <summary>The figures measured on the vehicle package's straight-line runs.</summary>
    public static CarFigures MeasuredFigures(int index)
    {
        var f = Vehicles.Cars.CarFigures.Of(index);
        return new CarFigures(f.Name, f.TopSpeedKmh, f.ZeroTo100Seconds);
    }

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

    /// <summary>A low-poly car: a wedge body, a glass cabin, wheels and lights, in the car's own colour.</summary>
    public static SceneObject SimpleModel(SceneObject parent, int index)
    {
        var build = CarCatalogue.GarageCar(index).Design;
        float l = build.BodySize.Z / 2, hw = build.BodySize.X / 2;
        var paint = Paint[((index % Paint.Length) + Paint.Length) % Paint.Length];
        var trim = new Color(0.08f, 0.08f, 0.09f);
        var glass = new Color(0.14f, 0.2f, 0.28f);
        float low = 0.04f * (index % 3);
        var m = new MeshData();
        // Side profiles (z forward is -l, y up), each convex, extruded across the car.
        Prism(m, new (float Z, float Y)[] { (-l, 0.3f), (l, 0.3f), (l, 0.78f - low), (l - 0.9f, 0.86f - low), (-l + 1.3f, 0.84f - low), (-l + 0.1f, 0.66f - low), (-l, 0.55f) }, hw, paint);
        Prism(m, new (float Z, float Y)[] { (-l + 1.35f, 0.84f - low), (l - 0.95f, 0.86f - low), (l - 1.45f, 1.3f - low * 2), (-l + 2.15f, 1.32f - low * 2) }, hw * 0.82f, glass);
        Prism(m, new (float Z, float Y)[] { (-l + 2.05f, 1.31f - low * 2), (l - 1.5f, 1.3f - low * 2), (l - 1.56f, 1.36f - low * 2), (-l + 2.12f, 1.37f - low * 2) }, hw * 0.8f, paint);
        Meshes.Box(new Vector3(hw * 2.02f, 0.12f, l * 2.02f), trim, new Vector3(0, 0.33f, 0), m);
        var lamp = new Color(1f, 0.95f, 0.75f);
        var tail = new Color(0.9f, 0.05f, 0.05f);
        foreach (float side in new[] { -1f, 1f })
        {
            Meshes.Box(new Vector3(0.42f, 0.1f, 0.06f), lamp, new Vector3(side * hw * 0.62f, 0.6f - low, -l - 0.01f), m);
            Meshes.Box(new Vector3(0.42f, 0.1f, 0.06f), tail, new Vector3(side * hw * 0.62f, 0.68f - low, l + 0.01f), m);
        }
        var model = parent.CreateChild("Car" + index);
        model.AddComponent(new MeshRenderer { Mesh = m, Material = new Material(Color.White) });
        float wheelR = 0.36f;
        var wheel = WheelMesh(wheelR);
        foreach (var p in build.WheelPositions)
        {
            var w = model.CreateChild("Wheel", new Vector3(MathF.Sign(p.X) * (hw - 0.08f), wheelR, p.Z));
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            w.AddComponent(new MeshRenderer { Mesh = wheel, Material = new Material(Color.White) });
        }
        return model;
    }

    /// <summary>Extrudes a convex side profile across x = ±<paramref name="halfWidth"/>, every face turned outward.</summary>
    static void Prism(MeshData m, (float Z, float Y)[] profile, float halfWidth, Color color)
    {
        var centre = Vector3.Zero;
        foreach (var (z, y) in profile) centre += new Vector3(0, y, z);
        centre /= profile.Length;
        for (int i = 0; i < profile.Length; i++)
        {
            var (z0, y0) = profile[i];
            var (z1, y1) = profile[(i + 1) % profile.Length];
            Quad(m, new(-halfWidth, y0, z0), new(halfWidth, y0, z0), new(halfWidth, y1, z1), new(-halfWidth, y1, z1), centre, color);
        }
        foreach (float x in new[] { -halfWidth, halfWidth })
            for (int i = 1; i < profile.Length - 1; i++)
            {
                var a = new Vector3(x, profile[0].Y, profile[0].Z);
                var b = new Vector3(x, profile[i].Y, profile[i].Z);
                var c = new Vector3(x, profile[i + 1].Y, profile[i + 1].Z);
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), a - centre) < 0) (b, c) = (c, b);
                m.AddFlatTriangle(a, b, c, color);
            }
    }

    static void Quad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + c) / 2 - centre) < 0) m.AddFlatQuad(d, c, b, a, color);
        else m.AddFlatQuad(a, b, c, d, color);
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
