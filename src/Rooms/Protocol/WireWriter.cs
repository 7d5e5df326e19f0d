using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace ApexDrive.Rooms.Protocol;

/// <summary>Writes one message into a reusable buffer, little-endian, strings as a length byte and UTF-8.</summary>
public sealed class WireWriter
{
    private readonly byte[] buffer;

    /// <summary>A writer whose messages may be up to <paramref name="capacity"/> bytes long.</summary>
    public WireWriter(int capacity = Wire.MaxMessageBytes) => buffer = new byte[capacity];

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The message written so far.</summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    /// <summary>Starts a new message of the given type.</summary>
    public WireWriter Begin(MessageType type)
    {
        Length = 0;
        return Byte((byte)type);
    }

    public WireWriter Byte(byte v)
    {
        Room(1)[0] = v;
        Length += 1;
        return this;
    }

    public WireWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    public WireWriter Short(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Room(2), v);
        Length += 2;
        return this;
    }

    public WireWriter UShort(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);
        Length += 2;
        return this;
    }

    public WireWriter Int(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);
        Length += 4;
        return this;
    }

    public WireWriter ULong(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
        Length += 8;
        return this;
    }

    public WireWriter Float(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Room(4), v);
        Length += 4;
        return this;
    }

    public WireWriter Double(double v)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Room(8), v);
        Length += 8;
        return this;
    }

    public WireWriter Vector(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);

    public WireWriter Rotation(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);

    /// <summary>A string of at most 255 UTF-8 bytes (longer text is cut at a character boundary).</summary>
    public WireWriter String(string s)
    {
        int max = Math.Min(255, buffer.Length - Length - 1);
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > max)
        {
            int chars = s.Length;
            while (chars > 0 && Encoding.UTF8.GetByteCount(s.AsSpan(0, chars)) > max) chars--;
            if (chars > 0 && char.IsHighSurrogate(s[chars - 1])) chars--;
            s = s[..chars];
            n = Encoding.UTF8.GetByteCount(s);
        }
        Byte((byte)n);
        Encoding.UTF8.GetBytes(s, Room(n));
        Length += n;
        return this;
    }

    /// <summary>Bytes with a 16-bit length in front.</summary>
    public WireWriter Blob(ReadOnlySpan<byte> bytes)
    {
        UShort((ushort)bytes.Length);
        bytes.CopyTo(Room(bytes.Length));
        Length += bytes.Length;
        return this;
    }

    private Span<byte> Room(int n)
    {
        if (Length + n > buffer.Length) throw new InvalidOperationException($"message longer than {buffer.Length} bytes");
        return buffer.AsSpan(Length, n);
    }
}
