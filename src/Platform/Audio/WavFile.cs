using System.Buffers.Binary;

namespace ApexDrive.Platform.Audio;

/// <summary>Reads and writes 16-bit PCM WAV data as mono floats from −1 to 1.</summary>
public static class WavFile
{
    /// <summary>A whole WAV file of one channel of 16-bit samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        WriteHeader(bytes, sampleRate, samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), ToPcm(samples[i]));
        return bytes;
    }

    /// <summary>
    /// The samples of a PCM WAV file (8 or 16 bits, any number of channels, mixed down to one), or null when the bytes
    /// are not such a file.
    /// </summary>
    public static float[]? Decode(byte[] bytes, out int sampleRate)
    {
        if (!Find(bytes, out sampleRate, out int channels, out int bits, out int body, out int frames)) return null;
        int frameBytes = channels * bits / 8;
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                int at = body + f * frameBytes + c * bits / 8;
                sum += bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32768f : (bytes[at] - 128) / 128f;
            }
            samples[f] = sum / channels;
        }
        return samples;
    }

    /// <summary>The sample rate and the number of samples a PCM WAV file holds, read from its header alone.</summary>
    public static bool TryReadLength(byte[] bytes, out int sampleRate, out int frames) =>
        Find(bytes, out sampleRate, out _, out _, out _, out frames);

    // The format and where the samples start, for a PCM file of 8 or 16 bits.
    static bool Find(byte[] bytes, out int sampleRate, out int channels, out int bits, out int body, out int frames)
    {
        sampleRate = 0; channels = 0; bits = 0; body = 0; frames = 0;
        if (bytes.Length < 44 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x52494646) return false; // "RIFF"
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            uint id = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (size < 0) return false;
            body = pos + 8;
            if (id == 0x666D7420 && body + 16 <= bytes.Length) // "fmt "
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body)) != 1) return false; // PCM only
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id == 0x64617461) // "data"
            {
                if (channels <= 0 || sampleRate <= 0 || bits is not (8 or 16)) return false;
                int available = Math.Min(size, bytes.Length - body);
                frames = available / (channels * bits / 8);
                return true;
            }
            pos = body + size + (size & 1);
        }
        return false;
    }

    internal static short ToPcm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    internal static void WriteHeader(Span<byte> b, int sampleRate, int dataBytes)
    {
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x52494646);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        BinaryPrimitives.WriteUInt32BigEndian(b[8..], 0x57415645); // "WAVE"
        BinaryPrimitives.WriteUInt32BigEndian(b[12..], 0x666D7420);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        BinaryPrimitives.WriteUInt32BigEndian(b[36..], 0x64617461);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
    }
}

/// <summary>Streams one channel of 16-bit PCM to a WAV file; the header's sizes are filled in when it is closed.</summary>
public sealed class WavWriter : IDisposable
{
    readonly Stream _stream;
    readonly byte[] _bytes = new byte[8192];
    long _dataBytes;

    public WavWriter(Stream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
        var header = new byte[44];
        WavFile.WriteHeader(header, sampleRate, 0);
        _stream.Write(header);
    }

    public int SampleRate { get; }

    /// <summary>Seconds written so far.</summary>
    public double Seconds => _dataBytes / 2.0 / SampleRate;

    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _bytes.Length / 2);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), WavFile.ToPcm(samples[i]));
            _stream.Write(_bytes, 0, n * 2);
            _dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    public void Dispose()
    {
        try
        {
            if (_stream.CanSeek)
            {
                int data = (int)Math.Min(_dataBytes, int.MaxValue - 36);
                var header = new byte[44];
                WavFile.WriteHeader(header, SampleRate, data);
                _stream.Position = 0;
                _stream.Write(header);
            }
            _stream.Flush();
        }
        finally
        {
            // A stream whose last write failed still lets go of its file.
            try { _stream.Dispose(); } catch (IOException) { }
        }
    }
}
