using System.Text;

namespace ApexDrive.Desktop.Rendering;

/// <summary>A reusable zero-terminated UTF-8 buffer, so drawing text allocates nothing per frame.</summary>
internal sealed class NativeText
{
    byte[] _bytes = new byte[256];

    /// <summary>Encodes <paramref name="text"/> and returns the buffer (valid until the next call).</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return _bytes;
    }
}
