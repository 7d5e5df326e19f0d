namespace ApexDrive.Platform.Ui;

/// <summary>A list of handlers that can be added and removed; invoking runs the handlers present at the start.</summary>
public sealed class UiEvent
{
    Action[] _handlers = Array.Empty<Action>();

    public int Count => _handlers.Length;

    public void Add(Action handler)
    {
        var next = new Action[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last added occurrence of the handler (matched by delegate equality).</summary>
    public bool Remove(Action handler)
    {
        int i = Array.LastIndexOf(_handlers, handler);
        if (i < 0) return false;
        var next = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, i);
        Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
        _handlers = next;
        return true;
    }

    public void Clear() => _handlers = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _handlers;
        foreach (var h in snapshot) h();
    }
}

/// <summary>A list of handlers taking a value.</summary>
public sealed class UiEvent<T>
{
    Action<T>[] _handlers = Array.Empty<Action<T>>();

    public int Count => _handlers.Length;

    public void Add(Action<T> handler)
    {
        var next = new Action<T>[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    public bool Remove(Action<T> handler)
    {
        int i = Array.LastIndexOf(_handlers, handler);
        if (i < 0) return false;
        var list = _handlers.ToList();
        list.RemoveAt(i);
        _handlers = list.ToArray();
        return true;
    }

    public void Invoke(T value)
    {
        var snapshot = _handlers;
        foreach (var h in snapshot) h(value);
    }
}
