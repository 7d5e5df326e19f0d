using System.Numerics;
using ApexDrive.Rooms.Protocol;

namespace ApexDrive.Rooms.Client;

internal enum ClientEventKind : byte
{
    Connected,
    Disconnected,
    Joined,
    JoinFailed,
    CreateFailed,
    Left,
    PlayerEntered,
    PlayerLeft,
    MasterChanged,
    DisplayNameChanged,
    FlagsChanged,
    Spawned,
    Destroyed,
    State,
    RoomEvent,
    SceneLoad,
    Refused,
    GoToNode,
}

/// <summary>One callback waiting for the next poll; a plain struct so the steady flow of states allocates nothing.</summary>
internal struct ClientEvent
{
    public ClientEventKind Kind;
    public int Number;
    public short Code;
    public bool Open, Visible;
    public string? Text;
    public JoinedMessage? Joined;
    public Vector3 Position;
    public Quaternion Rotation;
    public ObjectState State;
    public byte[]? Payload;
    public DisconnectCause Cause;
    public RoomOperation Operation;
}
