using ApexDrive.Platform.Scenes;

namespace ApexDrive.Platform.Core;

public sealed partial class Engine
{
    SceneDefinition? _requestedScene;

    /// <summary>The scene loaded last, or null before the first load.</summary>
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Build index of the active scene (-1 before the first load).</summary>
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>Number of scene loads performed.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>Raised after a scene was built, with the new scene.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    /// <summary>Loads the scene with this build index at the end of the frame.</summary>
    public void LoadScene(int buildIndex) => _requestedScene = Scenes.Get(buildIndex);

    /// <summary>Loads the scene with this name at the end of the frame.</summary>
    public void LoadScene(string name) => _requestedScene = Scenes.Get(name);

    /// <summary>True when a scene load is waiting for the end of the frame.</summary>
    public bool IsSceneLoadPending => _requestedScene != null;

    /// <summary>Unloads everything that does not survive scene loads and builds <paramref name="scene"/> at once.</summary>
    public void LoadSceneNow(SceneDefinition scene)
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (o.Transform.Parent == null && !o.KeepsAcrossScenes) DestroyNow(o);
        }
        _pendingDestroy.Clear();
        Compact();
        Physics.OnSceneUnloaded();
        Ui.OnSceneUnloaded();
        ActiveScene = scene;
        SceneLoadCount++;
        Batch(() => scene.Build(this));
        SceneLoaded?.Invoke(scene);
    }
}
