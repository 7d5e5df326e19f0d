using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace ApexDrive.Rooms.Protocol;

/// <summary>
/// Reads one message field by field. Every read checks that the bytes are there and that the value has the expected
/// shape (finite numbers, valid UTF-8 within its cap); the first failure makes the reader fail for good, so a decoder
/// reads all its fields and then asks <see cref="Done"/> once.
/// </summary>
public ref struct WireReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        Failed = false;
    }

    /// <summary>A read went past the end or found a value of the wrong shape.</summary>
    public bool Failed { get; private set; }

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => data.Length - position;

    /// <summary>True when every read succeeded and the message held nothing more (a longer message is malformed).</summary>
    public readonly bool Done => !Failed && position == data.Length;

    /// <summary>Marks the message malformed (a decoder's own check failed).</summary>
    public void Fail() => Failed = true;

    private bool Take(int n, out ReadOnlySpan<byte> bytes)
    {
        if (Failed || n < 0 || n > data.Length - position)
        {
            Failed = true;
            bytes = default;
            return false;
        }
        bytes = data.Slice(position, n);
        position += n;
        return true;
    }

    public byte Byte() => Take(1, out var b) ? b[0] : (byte)0;

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) Failed = true;
        return b == 1;
    }

    public short Short() => Take(2, out var b) ? BinaryPrimitives.ReadInt16LittleEndian(b) : (short)0;

    public ushort UShort() => Take(2, out var b) ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;

    public int Int() => Take(4, out var b) ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

    public ulong ULong() => Take(8, out var b) ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0;

    /// <summary>A finite number within ±<paramref name="limit"/>.</summary>
    public float Float(float limit = 1e6f)
    {
        float v = Take(4, out var b) ? BinaryPrimitives.ReadSingleLittleEndian(b) : 0f;
        if (!float.IsFinite(v) || MathF.Abs(v) > limit) { Failed = true; return 0f; }
        return v;
    }

    /// <summary>A finite number within ±1e9.</summary>
    public double Double()
    {
        double v = Take(8, out var b) ? BinaryPrimitives.ReadDoubleLittleEndian(b) : 0.0;
        if (!double.IsFinite(v) || Math.Abs(v) > 1e9) { Failed = true; return 0.0; }
        return v;
    }

    public Vector3 Vector(float limit = 1e6f) => new(Float(limit), Float(limit), Float(limit));

    /// <summary>A rotation whose length is near one (normalised when it is off by more than rounding).</summary>
    public Quaternion Rotation()
    {
        var q = new Quaternion(Float(2f), Float(2f), Float(2f), Float(2f));
        float len = q.Length();
        if (Failed || len < 0.5f || len > 1.5f) { Failed = true; return Quaternion.Identity; }
        return MathF.Abs(len - 1f) > 1e-4f ? Quaternion.Normalize(q) : q;
    }

    /// <summary>A string of at most <paramref name="maxBytes"/> bytes of valid UTF-8.</summary>
    public string String(int maxBytes)
    {
        int n = Byte();
        if (n > maxBytes) { Failed = true; return ""; }
        if (!Take(n, out var bytes)) return "";
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Failed = true;
            return "";
        }
    }

    /// <summary>Bytes with a 16-bit length in front, at most <paramref name="maxBytes"/> of them.</summary>
    public ReadOnlySpan<byte> Blob(int maxBytes)
    {
        int n = UShort();
        if (n > maxBytes) { Failed = true; return default; }
        return Take(n, out var bytes) ? bytes : default;
    }
}
