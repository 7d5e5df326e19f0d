using LiteNetLib;

namespace ApexDrive.Rooms.Server;

/// <summary>What the server knows of one connection.</summary>
internal sealed class Session
{
    public Session(NetPeer peer, string displayName, long now)
    {
        Peer = peer;
        DisplayName = displayName;
        LastRoomTime = now;
        BucketTime = now;
        WindowStart = now;
    }

    public NetPeer Peer { get; }
    /// <summary>The nick name as chosen, cleaned (may be empty).</summary>
    public string DisplayName { get; set; }
    /// <summary>The name others see.</summary>
    public string Shown => TextRules.ShownDisplayName(DisplayName, Actor);
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public int ObjectCount { get; set; }
    public int Malformed { get; set; }
    /// <summary>When it was last in a room (or connected), in stopwatch ticks.</summary>
    public long LastRoomTime { get; set; }
    /// <summary>Token bucket of messages: tokens left and when it was last filled.</summary>
    public double Tokens { get; set; } = -1;
    public long BucketTime { get; set; }
    /// <summary>Messages counted in the current second, when that second began, and seconds in a row it sent far past its rate.</summary>
    public int WindowCount { get; set; }
    public long WindowStart { get; set; }
    public int FloodSeconds { get; set; }
    public bool Dropping { get; set; }
    /// <summary>Why it is being dropped: the reason sent with the disconnect and the text logged and sent.</summary>
    public Protocol.RefusalReason DropReason { get; set; }
    public string DropWhy { get; set; } = "";
    /// <summary>Reliable messages sent to it that it has not acknowledged yet.</summary>
    public int Unacknowledged { get; set; }
}
