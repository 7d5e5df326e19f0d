namespace ApexDrive.Platform.Core;

public sealed partial class Engine
{
    /// <summary>The first component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        // Cars look up the route or the road every physics step: the answer is kept until a component is added or
        // removed, or an object is shown, hidden or destroyed, as any of those can change it.
        if (_firstFound.TryGetValue(typeof(T), out var kept) && kept.Version == _findVersion) return (T?)kept.Found;
        T? found = null;
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && c.Object.ActiveInHierarchy && !c.Object.IsDestroyRequested) { found = t; break; }
        _firstFound[typeof(T)] = (found, _findVersion);
        return found;
    }

    // Room for every kind a game looks up, so a kind first asked for mid-race does not grow it (and allocate).
    readonly Dictionary<Type, (object? Found, int Version)> _firstFound = new(256);

    /// <summary>Moves on whenever what <see cref="FindFirst{T}"/> finds may have changed.</summary>
    int _findVersion;

    /// <summary>
    /// Moves on whenever a component is added or removed, or an object shown, hidden or destroyed: a list gathered
    /// with <see cref="FindAll{T}(List{T}, bool)"/> need only be gathered again when this has moved.
    /// </summary>
    public int FindVersion => _findVersion;

    /// <summary>All components of type <typeparamref name="T"/> on active objects, in creation order.</summary>
    public void FindAll<T>(List<T> into, bool includeHidden = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && !c.Object.IsDestroyRequested && (includeHidden || c.Object.ActiveInHierarchy)) into.Add(t);
    }

    /// <summary>All components of type <typeparamref name="T"/> on active objects, as a new list.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeHidden);
        return list;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyRequested) return o;
        return null;
    }

    /// <summary>All active objects with this tag.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyRequested) into.Add(o);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>The first object with this name; hidden ones only with <paramref name="includeHidden"/>.</summary>
    public SceneObject? FindObject(string name, bool includeHidden = false)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsDestroyRequested && (includeHidden || o.ActiveInHierarchy)) return o;
        return null;
    }
}
