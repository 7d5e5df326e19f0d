using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Data;

namespace ApexDrive.Vehicles.Cars;

/// <summary>
/// Builds the cars' low-poly models in code: body, cabin with glass, lights, and four wheel objects (named "WheelFL",
/// "WheelFR", "WheelRL", "WheelRR") that turn and steer. Models face +Z with their origin at the car's centre of mass.
/// </summary>
public static class CarModels
{
    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Rim = new(0.72f, 0.74f, 0.78f);
    private static readonly Color HeadLight = new(1f, 0.97f, 0.85f);
    private static readonly Color TailLight = new(0.9f, 0.05f, 0.05f);
    private static readonly Color Dark = new(0.1f, 0.1f, 0.11f);

    /// <summary>The garage cars' looks, index 0 to 8, from their records.</summary>
    public static readonly IReadOnlyList<CarLook> GarageLooks = CarCatalogue.GarageCars.Select(c => c.Look).ToArray();

    /// <summary>The opponents' looks.</summary>
    public static readonly IReadOnlyList<CarLook> OpponentLooks =
    [
        new(BodyStyle.Coupe, new Color(0.1f, 0.35f, 0.85f), new Color(0.95f, 0.95f, 0.95f), Stripes: true),
        new(BodyStyle.Muscle, new Color(0.85f, 0.25f, 0.1f), Dark, Spoiler: true),
        new(BodyStyle.Sedan, new Color(0.2f, 0.7f, 0.65f), Dark),
    ];

    /// <summary>The police car's look.</summary>
    public static readonly CarLook PoliceLook = new(BodyStyle.Sedan, new Color(0.96f, 0.96f, 0.97f), new Color(0.05f, 0.05f, 0.08f));

    /// <summary>
    /// Wheel object names in the dynamics' wheel order. Its "left" wheels sit on the model's +X side, which is the
    /// car's right in the engine's frame, so the names follow where each wheel really is.
    /// </summary>
    public static readonly string[] WheelNames = ["WheelFR", "WheelFL", "WheelRR", "WheelRL"];

    /// <summary>The body box's centre relative to the car's centre of mass, in the model's frame (+Z forward).</summary>
    public static Vector3 BoxCentre(CarDesign design) => new(design.CentreOfMassOffset.X, -design.CentreOfMassOffset.Y, design.CentreOfMassOffset.Z);

    /// <summary>Where a wheel's hub sits at rest on level ground, relative to the centre of mass (+Z forward).</summary>
    public static Vector3 RestHub(CarDesign design, int wheel)
    {
        var mount = design.WheelPositions[wheel] - design.CentreOfMassOffset;
        float sag = design.Mass * 9.81f / 4f / MathF.Max(design.SuspensionStiffness, 1f);
        float drop = design.SuspensionRestLength - sag;
        return new Vector3(-mount.X, mount.Y - drop, -mount.Z);
    }

    /// <summary>A garage car's model without physics, for the garage's carousel (wheels at rest).</summary>
    public static SceneObject BuildShowroomModel(Engine engine, int index, Vector3 position = default, Quaternion? rotation = null)
    {
        var car = CarCatalogue.GarageCar(index);
        var o = engine.CreateObject("Showroom" + car.Index, position);
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        AddModel(o, car.Design, GarageLooks[car.Index]);
        return o;
    }

    /// <summary>Adds the model of a car to <paramref name="car"/>: a "Body" child and the four wheel children.</summary>
    public static void AddModel(SceneObject car, CarDesign design, CarLook look, bool police = false)
    {
        var body = car.CreateChild("Body");
        body.AddComponent(new MeshRenderer { Mesh = BodyMesh(design, look, police) });
        var lights = car.CreateChild("Lights");
        lights.AddComponent(new MeshRenderer { Mesh = LightsMesh(design, look), Material = new Material { Unlit = true, Emission = new Color(0.6f, 0.6f, 0.6f) }, CastsShadows = false });
        if (police) AddLightBar(car, design);
        var wheelMesh = WheelMesh(design.WheelRadius, 0.3f);
        for (int i = 0; i < 4; i++)
        {
            var w = car.CreateChild(WheelNames[i], RestHub(design, i));
            w.AddComponent(new MeshRenderer { Mesh = wheelMesh });
        }
    }

    /// <summary>The police light bar on the roof: a dark base with a blue and a red half that flash in turn.</summary>
    private static void AddLightBar(SceneObject car, CarDesign design)
    {
        var c = BoxCentre(design);
        float roof = c.Y + design.BodySize.Y * 0.5f + 0.02f;
        var bar = car.CreateChild("LightBar", new Vector3(0, roof, c.Z - 0.2f));
        bar.AddComponent(new MeshRenderer { Mesh = Meshes.Box(new Vector3(1.3f, 0.06f, 0.3f), Dark, new Vector3(0, 0.03f, 0)), CastsShadows = false });
        var siren = car.AddComponent<SirenLights>();
        for (int side = -1; side <= 1; side += 2)
        {
            bool blue = side < 0;
            var half = bar.CreateChild(blue ? "SirenBlue" : "SirenRed", new Vector3(side * 0.32f, 0.12f, 0));
            var r = half.AddComponent(new MeshRenderer
            {
                Mesh = Meshes.Box(new Vector3(0.56f, 0.13f, 0.26f), Color.White),
                Material = new Material { Unlit = true },
                CastsShadows = false,
            });
            var glow = half.AddComponent(new LensFlare { Brightness = 0f, Color = blue ? new Color(0.3f, 0.5f, 1f) : new Color(1f, 0.2f, 0.15f), Size = 45f });
            if (blue) { siren.Blue = r; siren.BlueGlow = glow; }
            else { siren.Red = r; siren.RedGlow = glow; }
        }
    }

    /// <summary>A tyre with a rim and spokes, axle along X, centred on the hub.</summary>
    public static MeshData WheelMesh(float radius, float width)
    {
        var m = new MeshData();
        var tyre = Meshes.Cylinder(radius, width, 14, Tyre);
        var toAxle = Matrix4x4.CreateTranslation(0, -width / 2, 0) * Matrix4x4.CreateRotationZ(MathF.PI / 2);
        m.Append(tyre, toAxle);
        var rim = Meshes.Cylinder(radius * 0.62f, width + 0.02f, 10, Rim);
        m.Append(rim, Matrix4x4.CreateTranslation(0, -(width + 0.02f) / 2, 0) * Matrix4x4.CreateRotationZ(MathF.PI / 2));
        Meshes.Box(new Vector3(width + 0.05f, radius * 1.15f, 0.07f), Dark, default, m);
        Meshes.Box(new Vector3(width + 0.05f, 0.07f, radius * 1.15f), Dark, default, m);
        return m;
    }

    /// <summary>The painted body, cabin, glass, bumpers and trim.</summary>
    public static MeshData BodyMesh(CarDesign design, CarLook look, bool police = false)
    {
        var m = new MeshData();
        var c = BoxCentre(design);
        // A little narrower than the track so the tyres stand out, and the sills at hub height so the wheels show.
        float w = design.BodySize.X * 0.9f, len = design.BodySize.Z;
        float bottom = RestHub(design, 0).Y - 0.02f;
        var (lowerH, cabinH, cabinLen, cabinShift, narrow) = look.Style switch
        {
            BodyStyle.Hatch => (0.5f, 0.45f, 0.5f, -0.08f, 0.86f),
            BodyStyle.Coupe => (0.48f, 0.38f, 0.42f, -0.05f, 0.84f),
            BodyStyle.Muscle => (0.55f, 0.36f, 0.38f, -0.1f, 0.86f),
            BodyStyle.Super => (0.42f, 0.32f, 0.36f, 0.0f, 0.8f),
            BodyStyle.Sedan => (0.52f, 0.42f, 0.46f, -0.03f, 0.86f),
            _ => (0.62f, 0.5f, 0.6f, -0.1f, 0.9f),
        };
        var paint = look.Paint;
        float front = c.Z + len / 2, rear = c.Z - len / 2;
        // Lower body, with a slightly lower nose wedge.
        Meshes.Box(new Vector3(w, lowerH, len * 0.78f), paint, new Vector3(0, bottom + lowerH / 2, c.Z - len * 0.04f), m);
        Meshes.Box(new Vector3(w * 0.98f, lowerH * 0.8f, len * 0.18f), paint, new Vector3(0, bottom + lowerH * 0.4f, front - len * 0.09f), m);
        // Bumpers and sills.
        Meshes.Box(new Vector3(w * 1.01f, 0.16f, 0.14f), police ? Dark : Shade(paint, 0.55f), new Vector3(0, bottom + 0.06f, front - 0.05f), m);
        Meshes.Box(new Vector3(w * 1.01f, 0.18f, 0.14f), Shade(paint, 0.55f), new Vector3(0, bottom + 0.08f, rear + 0.05f), m);
        Meshes.Box(new Vector3(w * 1.02f, 0.1f, len * 0.5f), Dark, new Vector3(0, bottom + 0.03f, c.Z), m);
        // Cabin: roof and glass.
        float cabinBase = bottom + lowerH;
        var cabinCentre = new Vector3(0, cabinBase + cabinH / 2, c.Z + len * cabinShift);
        Meshes.Box(new Vector3(w * narrow, cabinH, len * cabinLen), Glass, cabinCentre, m);
        Meshes.Box(new Vector3(w * narrow * 0.98f, 0.06f, len * cabinLen * 0.8f), police ? look.Trim : look.Trim.A > 0 && look.Stripes ? paint : Shade(paint, 0.9f),
            cabinCentre + new Vector3(0, cabinH / 2 + 0.03f, -len * 0.02f), m);
        // Pillars so the glass reads as windows.
        Meshes.Box(new Vector3(w * narrow + 0.02f, cabinH * 0.95f, 0.1f), Shade(paint, 0.85f), cabinCentre + new Vector3(0, 0, -len * cabinLen * 0.5f + 0.05f), m);
        Meshes.Box(new Vector3(0.1f, cabinH * 0.95f, len * cabinLen * 0.9f), Shade(paint, 0.85f), cabinCentre + new Vector3(0, 0, 0), m);
        if (look.Stripes)
        {
            var trim = look.Trim;
            float top = bottom + lowerH + 0.005f;
            Meshes.Box(new Vector3(0.16f, 0.02f, len * 0.34f), trim, new Vector3(-0.18f, top, front - len * 0.2f), m);
            Meshes.Box(new Vector3(0.16f, 0.02f, len * 0.34f), trim, new Vector3(0.18f, top, front - len * 0.2f), m);
        }
        if (police)
        {
            Meshes.Box(new Vector3(w * 1.015f, lowerH * 0.45f, len * 0.46f), look.Trim, new Vector3(0, bottom + lowerH * 0.45f, c.Z - len * 0.02f), m);
        }
        if (look.Spoiler)
        {
            float wingY = bottom + lowerH + 0.28f;
            Meshes.Box(new Vector3(w * 0.95f, 0.05f, 0.32f), look.Trim, new Vector3(0, wingY, rear + 0.22f), m);
            Meshes.Box(new Vector3(0.06f, 0.28f, 0.12f), Dark, new Vector3(-0.6f, wingY - 0.15f, rear + 0.25f), m);
            Meshes.Box(new Vector3(0.06f, 0.28f, 0.12f), Dark, new Vector3(0.6f, wingY - 0.15f, rear + 0.25f), m);
        }
        // Wing mirrors.
        Meshes.Box(new Vector3(0.16f, 0.1f, 0.1f), look.Trim, new Vector3(-w * 0.52f, cabinBase + 0.06f, cabinCentre.Z + len * cabinLen * 0.42f), m);
        Meshes.Box(new Vector3(0.16f, 0.1f, 0.1f), look.Trim, new Vector3(w * 0.52f, cabinBase + 0.06f, cabinCentre.Z + len * cabinLen * 0.42f), m);
        return m;
    }

    /// <summary>Head and tail lights, drawn unlit so they glow.</summary>
    public static MeshData LightsMesh(CarDesign design, CarLook look)
    {
        var m = new MeshData();
        var c = BoxCentre(design);
        float w = design.BodySize.X * 0.9f, len = design.BodySize.Z;
        float bottom = RestHub(design, 0).Y - 0.02f;
        float y = bottom + 0.3f;
        float front = c.Z + len / 2 + 0.01f, rear = c.Z - len / 2 - 0.01f;
        for (int s = -1; s <= 1; s += 2)
        {
            Meshes.Box(new Vector3(0.38f, 0.12f, 0.05f), HeadLight, new Vector3(s * (w * 0.5f - 0.26f), y, front), m);
            Meshes.Box(new Vector3(0.42f, 0.12f, 0.05f), TailLight, new Vector3(s * (w * 0.5f - 0.26f), y + 0.08f, rear), m);
        }
        return m;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
