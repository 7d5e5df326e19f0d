using ApexDrive.Platform.Visuals;
using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>Textures made from pictures, uploaded once per picture version and dropped when unused for a while.</summary>
internal sealed unsafe class PictureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<Picture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // Room made up front and entries kept for reuse: a picture dropped while hidden and shown again (a HUD sign, a
    // panel opened once more) costs its upload, never an allocation in the frame.
    readonly List<Picture> _stale = new(16);
    readonly List<Entry> _spare = new(16);

    public Texture2D Get(Picture picture, long frame)
    {
        if (!_entries.TryGetValue(picture, out var e))
        {
            if (_spare.Count > 0) { e = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
            else e = new Entry();
            e.Texture = Upload(picture);
            e.Version = picture.Version;
            _entries[picture] = e;
        }
        else if (e.Version != picture.Version)
        {
            fixed (byte* p = picture.Pixels) Raylib.UpdateTexture(e.Texture, p);
            e.Version = picture.Version;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    static Texture2D Upload(Picture picture)
    {
        Texture2D t;
        fixed (byte* p = picture.Pixels)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>Unloads textures not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void Trim(long frame, long unusedFrames)
    {
        foreach (var (pic, e) in _entries)
            if (frame - e.LastUsed > unusedFrames) _stale.Add(pic);
        foreach (var pic in _stale)
        {
            var e = _entries[pic];
            Raylib.UnloadTexture(e.Texture);
            _entries.Remove(pic);
            if (_spare.Count < _spare.Capacity) _spare.Add(e);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
