using System.Numerics;

namespace ApexDrive.Platform.Core;

/// <summary>A named factory of scene objects: the copy that <see cref="Engine.Spawn"/> makes of a template.</summary>
public sealed class Template
{
    readonly Func<Engine, SceneObject> _build;

    public Template(string name, Func<Engine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(Engine engine) => _build(engine);

    public override string ToString() => Name;
}

/// <summary>Templates by resource path (for instance "MPCars/Car0"), for spawning by name.</summary>
public sealed class TemplateRegistry
{
    readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    public void Register(string path, Template template) => _byPath[path] = template;

    public Template? Find(string path) => _byPath.TryGetValue(path, out var t) ? t : null;

    public IEnumerable<string> Paths => _byPath.Keys;
}

/// <summary>A position and rotation.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
}
