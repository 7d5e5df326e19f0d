using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Scenes;

/// <summary>A scene: its build index, its name, and the builder that creates its objects.</summary>
public sealed class SceneDefinition
{
    readonly Action<Engine> _build;

    public SceneDefinition(int buildIndex, string name, Action<Engine> build)
    {
        BuildIndex = buildIndex;
        Name = name;
        _build = build;
    }

    /// <summary>Index in the build order; -1 for scenes reached only by name.</summary>
    public int BuildIndex { get; }
    public string Name { get; }

    /// <summary>A stand-in for a scene not built yet: a real scene added at the same build index replaces it.</summary>
    public bool IsPlaceholder { get; init; }

    internal void Build(Engine engine) => _build(engine);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>The scenes of the game by build index and by name.</summary>
public sealed class SceneCatalogue
{
    readonly Dictionary<int, SceneDefinition> _byIndex = new();
    readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds a scene. A placeholder at the same build index gives way to a real scene, whichever is added first;
    /// two real scenes at one index, or two scenes of one name, are an error.
    /// </summary>
    public void Add(SceneDefinition scene)
    {
        if (scene.BuildIndex >= 0 && _byIndex.TryGetValue(scene.BuildIndex, out var existing))
        {
            if (scene.IsPlaceholder) return;
            if (!existing.IsPlaceholder) throw new ArgumentException($"Build index {scene.BuildIndex} is taken.");
            _byName.Remove(existing.Name);
            _byIndex.Remove(scene.BuildIndex);
        }
        if (scene.BuildIndex >= 0)
        {
            _byIndex[scene.BuildIndex] = scene;
        }
        if (_byName.ContainsKey(scene.Name)) throw new ArgumentException($"Scene name {scene.Name} is taken.");
        _byName[scene.Name] = scene;
    }

    public void Add(int buildIndex, string name, Action<Engine> build) => Add(new SceneDefinition(buildIndex, name, build));

    /// <summary>Adds a stand-in scene for a build index that has no real scene (yet).</summary>
    public void AddPlaceholder(int buildIndex, string name, Action<Engine> build) =>
        Add(new SceneDefinition(buildIndex, name, build) { IsPlaceholder = true });

    public SceneDefinition Get(int buildIndex) =>
        _byIndex.TryGetValue(buildIndex, out var s) ? s : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");

    public SceneDefinition Get(string name) =>
        _byName.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No scene named \"{name}\".", nameof(name));

    public SceneDefinition? Find(string nameOrIndex) =>
        int.TryParse(nameOrIndex, out var i) ? (_byIndex.TryGetValue(i, out var a) ? a : null)
        : (_byName.TryGetValue(nameOrIndex, out var b) ? b : null);

    public IEnumerable<SceneDefinition> All => _byName.Values;
}
