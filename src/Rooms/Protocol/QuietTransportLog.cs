using LiteNetLib;

namespace ApexDrive.Rooms.Protocol;

/// <summary>
/// Keeps the transport's own diagnostics off standard output: left to itself it prints a line for every bad
/// datagram, so a flood of junk would flood the console (and stall a server whose output nobody reads).
/// </summary>
internal sealed class QuietTransportLog : INetLogger
{
    private static readonly QuietTransportLog Instance = new();

    public static void Install()
    {
        if (NetDebug.Logger == null) NetDebug.Logger = Instance;
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args) { }
}
