using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>
/// The police helicopter of the escape levels: a low-poly model (cabin, glazed nose, tail boom and fin, skids, a
/// four-bladed main rotor and a tail rotor, some 250 triangles) that <see cref="HelicopterController"/> flies ahead
/// of the player's car once the level has spawned it.
/// </summary>
public static class ChaseHelicopter
{
    public const string Name = "ChaseHelicopter";
    public const string RotorName = "Rotor";

    /// <summary>How far ahead of the car and how high above it the helicopter flies in the escape levels, in metres.</summary>
    public const float FollowDistance = 42f, Height = 9f;

    static readonly Color Body = new(0.10f, 0.16f, 0.32f), Stripe = new(0.92f, 0.93f, 0.95f), Glass = new(0.25f, 0.45f, 0.55f);
    static readonly Color Metal = new(0.22f, 0.23f, 0.25f), Blade = new(0.12f, 0.12f, 0.13f);

    /// <summary>The helicopter's hull, facing +Z, its skids at y = 0.</summary>
    public static MeshData Hull()
    {
        var m = new MeshData();
        Meshes.Box(new Vector3(2.2f, 1.9f, 4.2f), Body, new Vector3(0, 1.75f, 0), m);
        Meshes.Box(new Vector3(2.22f, 0.35f, 4.22f), Stripe, new Vector3(0, 1.35f, 0), m);
        Meshes.Box(new Vector3(1.9f, 1.3f, 1.3f), Glass, new Vector3(0, 1.85f, 2.6f), m);
        Meshes.Box(new Vector3(1.4f, 0.7f, 1.6f), Body, new Vector3(0, 2.95f, -0.3f), m);
        Meshes.Box(new Vector3(0.5f, 0.55f, 5.2f), Body, new Vector3(0, 2.2f, -4.6f), m);
        Meshes.Box(new Vector3(0.18f, 1.6f, 0.9f), Stripe, new Vector3(0, 2.9f, -6.9f), m);
        Meshes.Box(new Vector3(1.8f, 0.12f, 0.6f), Body, new Vector3(0, 2.3f, -6.2f), m);
        for (int side = -1; side <= 1; side += 2)
        {
            Meshes.Box(new Vector3(0.14f, 0.14f, 4.4f), Metal, new Vector3(side * 1.15f, 0.07f, 0.2f), m);
            Meshes.Box(new Vector3(0.1f, 0.75f, 0.1f), Metal, new Vector3(side * 1.05f, 0.45f, 1.2f), m);
            Meshes.Box(new Vector3(0.1f, 0.75f, 0.1f), Metal, new Vector3(side * 1.05f, 0.45f, -0.9f), m);
        }
        return m;
    }

    /// <summary>Four blades round a hub, turning about +Y.</summary>
    public static MeshData Rotor()
    {
        var m = new MeshData();
        Meshes.Cylinder(0.3f, 0.35f, 6, Metal, m);
        Meshes.Box(new Vector3(11f, 0.06f, 0.38f), Blade, new Vector3(0, 0.3f, 0), m);
        Meshes.Box(new Vector3(0.38f, 0.06f, 11f), Blade, new Vector3(0, 0.3f, 0), m);
        return m;
    }

    static MeshData TailRotor()
    {
        var m = new MeshData();
        Meshes.Box(new Vector3(0.05f, 2.2f, 0.22f), Blade, default, m);
        Meshes.Box(new Vector3(0.05f, 0.22f, 2.2f), Blade, default, m);
        return m;
    }

    /// <summary>Puts the helicopter over the grid of <paramref name="layout"/>, ready to follow the player's car.</summary>
    public static HelicopterController Build(Engine engine, TrackLayout layout)
    {
        var grid = layout.Spawn(TrackTags.Player);
        var rotation = Quaternion.CreateFromAxisAngle(Axes.Up, grid.Yaw);
        var heli = engine.CreateObject(Name, grid.Position + Vector3.Transform(Vector3.UnitZ, rotation) * FollowDistance + Axes.Up * Height);
        heli.Transform.Rotation = rotation;
        heli.AddComponent(new MeshRenderer { Mesh = Hull() });
        var rotor = heli.CreateChild(RotorName, new Vector3(0, 3.3f, -0.3f));
        rotor.AddComponent(new MeshRenderer { Mesh = Rotor(), CastsShadows = false });
        var tail = heli.CreateChild("TailRotor", new Vector3(0.2f, 2.9f, -6.9f));
        tail.AddComponent(new MeshRenderer { Mesh = TailRotor(), CastsShadows = false });
        Effects.LoopedSound.Attach(heli, Effects.SoundBank.Rotor, 0.9f, minDistance: 20f, maxDistance: 500f);
        // Further ahead and a little lower than a new controller's 20 and 10, so it flies inside the follow camera's view.
        return heli.AddComponent(new HelicopterController { rotor = rotor.Transform, followDistance = FollowDistance, heightOffset = Height });
    }
}
