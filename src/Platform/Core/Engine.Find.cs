namespace ApexDrive.Platform.Core;

public sealed partial class Engine
{
    /// <summary>The first component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && c.Object.ActiveInHierarchy && !c.Object.IsDestroyRequested) return t;
        return null;
    }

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
