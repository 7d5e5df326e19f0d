namespace ApexDrive.Desktop.Rendering;

/// <summary>Indices of meshes to draw with their sort keys, reused from frame to frame.</summary>
internal sealed class DrawList
{
    int[] _items = new int[64];
    double[] _keys = new double[64];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(int index, double key)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, Count * 2);
            Array.Resize(ref _keys, Count * 2);
        }
        _items[Count] = index;
        _keys[Count] = key;
        Count++;
    }

    public int Index(int i) => _items[i];

    /// <summary>Orders by ascending key.</summary>
    public void Sort() => Array.Sort(_keys, _items, 0, Count);
}
