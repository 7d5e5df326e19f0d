using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using ApexDrive.Rooms.Protocol;

namespace ApexDrive.Rooms.Server;

/// <summary>
/// Makes and checks the tokens of the connection challenge: the second a token was made and a keyed hash of that
/// second and the client's address and port. The key is drawn afresh when the server starts, so nothing is kept per
/// request and nobody who cannot read the server's answers at that address can make a token.
/// </summary>
internal sealed class HandshakeTokens
{
    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private readonly long start = Stopwatch.GetTimestamp();
    private readonly int lifetimeSeconds;

    public HandshakeTokens(int lifetimeSeconds) => this.lifetimeSeconds = lifetimeSeconds;

    /// <summary>Whole seconds since the server started, from 1 (so that no token is empty).</summary>
    public uint Now => (uint)Stopwatch.GetElapsedTime(start).TotalSeconds + 1;

    /// <summary>A token for a request from <paramref name="from"/>, made now.</summary>
    public HandshakeToken Make(IPEndPoint from) => Make(from, Now);

    /// <summary>True when the token was made for <paramref name="from"/> by this server within its lifetime.</summary>
    public bool Check(HandshakeToken token, IPEndPoint from)
    {
        uint now = Now;
        if (token.Issued > now || now - token.Issued > lifetimeSeconds) return false;
        var expected = Make(from, token.Issued);
        // Compared in constant time, so the time taken tells nothing about how much of a guess was right.
        return ((expected.MacHigh ^ token.MacHigh) | (expected.MacLow ^ token.MacLow)) == 0;
    }

    private HandshakeToken Make(IPEndPoint from, uint issued)
    {
        Span<byte> input = stackalloc byte[4 + 16 + 2];
        BinaryPrimitives.WriteUInt32LittleEndian(input, issued);
        from.Address.TryWriteBytes(input[4..20], out int n);
        BinaryPrimitives.WriteUInt16LittleEndian(input[(4 + n)..], (ushort)from.Port);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, input[..(4 + n + 2)], mac);
        return new HandshakeToken(issued, BinaryPrimitives.ReadUInt64LittleEndian(mac), BinaryPrimitives.ReadUInt64LittleEndian(mac[8..]));
    }
}
