using System.Numerics;

namespace ApexDrive.Rooms.Protocol;

/// <summary>Sizes, limits and channels shared by the room client and the room server.</summary>
public static class Wire
{
    /// <summary>Version of the message set; a client and a server of different versions refuse each other.</summary>
    public const byte ProtocolVersion = 2;

    /// <summary>The four bytes that open a connection request.</summary>
    public static ReadOnlySpan<byte> Magic => "ADRS"u8;

    /// <summary>Longest message either side sends (a room's full description when a player joins).</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>Longest message a client may send: its requests are all small.</summary>
    public const int MaxClientMessageBytes = 512;

    /// <summary>Room names: bytes on the wire and characters after the checks.</summary>
    public const int MaxRoomNameBytes = 32;

    /// <summary>Nick names longer than this many characters are cut.</summary>
    public const int MaxDisplayNameChars = 20;

    /// <summary>Bytes a nick name may take on the wire from the server (20 characters of up to four bytes).</summary>
    public const int MaxDisplayNameBytes = 80;

    /// <summary>
    /// Bytes a text of a client's request may take (a room name, a nick name): as long as a string on the wire can be,
    /// so that the server judges it and answers (a name too long) or cuts it (a nick name), never drops the request.
    /// </summary>
    public const int MaxRequestTextBytes = 255;

    /// <summary>Resource paths of networked templates.</summary>
    public const int MaxResourcePathBytes = 64;

    /// <summary>Application id and game version texts (as long as a string on the wire can be).</summary>
    public const int MaxIdentityBytes = 255;

    /// <summary>Free text of a refusal or failure.</summary>
    public const int MaxReasonBytes = 255;

    /// <summary>Payload of one room event.</summary>
    public const int MaxEventPayloadBytes = 200;

    /// <summary>Most players a room can be created for.</summary>
    public const int MaxPlayersPerRoom = 16;

    /// <summary>Most networked objects one player may own at once.</summary>
    public const int MaxObjectsPerPlayer = 8;

    /// <summary>Largest position coordinate accepted, metres.</summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>Channel of requests, room changes, spawns, destroys and room events: reliable and ordered.</summary>
    public const byte ReliableChannel = 0;

    /// <summary>Channel of object state: unreliable, newest wins.</summary>
    public const byte StateChannel = 1;

    /// <summary>Channels both sides open.</summary>
    public const byte ChannelCount = 2;

    /// <summary>The message type of a raw message, or 0 for an empty one.</summary>
    public static MessageType TypeOf(ReadOnlySpan<byte> message) => message.Length > 0 ? (MessageType)message[0] : 0;

    /// <summary>Object ids carry their owner's actor number in the upper bits, so the server checks ownership from the id alone.</summary>
    public static int ObjectId(int actor, int sequence) => (actor << 16) | (sequence & 0xFFFF);

    /// <summary>The actor number an object id belongs to.</summary>
    public static int OwnerOf(int objectId) => objectId >> 16;

    /// <summary>Reads a position within the accepted world.</summary>
    internal static Vector3 Position(ref WireReader r) => r.Vector(MaxCoordinate);
}
