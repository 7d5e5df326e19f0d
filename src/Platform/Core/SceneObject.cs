using System.Numerics;

namespace ApexDrive.Platform.Core;

/// <summary>
/// A scene object: a name, a tag, an active switch, a transform in a hierarchy and a list of components.
/// Objects belong to one engine; they are destroyed at the end of the frame in which <see cref="Engine.Destroy"/> is called.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();

    /// <summary>Grows whenever a component is added to the object or removed from it: what was gathered from its
    /// components still holds while this has not changed.</summary>
    public int ComponentChanges { get; internal set; }
    bool _activeSelf = true;
    bool _activeInHierarchy = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    /// <summary>The object's one tag ("" when untagged).</summary>
    public string Tag { get; set; } = "";
    public int Id { get; }
    /// <summary>A user-side layer number; the game uses it for its own grouping.</summary>
    public int Layer { get; set; }

    /// <summary>True when the object survives scene loads (only root objects can).</summary>
    public bool KeepsAcrossScenes { get; private set; }

    /// <summary>True once <see cref="Engine.Destroy"/> was called on it or an ancestor.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True after the end-of-frame destruction has run.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object is neither destroyed nor waiting to be.</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroyRequested;

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Own active switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active switch of this object and all its ancestors.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Shows or hides the object and, with it, everything under it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent == null || parent.Object._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Engine.OnActiveChanged(this);
        foreach (var child in Transform.ChildList) child.Object.RefreshActive();
    }

    /// <summary>Marks this root object to survive scene loads.</summary>
    public void KeepAcrossScenesLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null, keepWorld: true);
        KeepsAcrossScenes = true;
    }

    /// <summary>Adds a component; its creation handler runs at once, or at the end of the scene build or spawn in progress.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Engine.Attach(this, new T());

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component => (T)Engine.Attach(this, component);

    /// <summary>First component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i].IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i].IsRemoved) into.Add(t);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.Object.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !_activeInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.ChildList) child.Object.CollectInChildren(list, includeHidden);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The descendant with this name (depth first), hidden ones included; null when none.</summary>
    public SceneObject? FindChild(string name, bool includeHidden = true)
    {
        foreach (var child in Transform.ChildList)
        {
            var o = child.Object;
            if (!includeHidden && !o._activeSelf) continue;
            if (o.Name == name) return o;
            var deeper = o.FindChild(name, includeHidden);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = Engine.CreateObject(name);
        child.Transform.SetParent(Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"{Name}#{Id}";
}
