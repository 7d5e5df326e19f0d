using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Physics;

namespace ApexDrive.Game.Level;

/// <summary>
/// Which volumes tagged "Road" a car touches. The road is covered by overlapping volumes, so the car is on the road
/// while it touches any of them: moving from one into the next (entering the second before leaving the first) never
/// counts as leaving the road.
/// </summary>
public sealed class RoadContacts
{
    public const string RoadTag = TrackTags.Road;

    readonly ContactFilter contacts = new();
    int touching;

    /// <summary>Whether the car touches at least one road volume.</summary>
    public bool OnRoad => touching > 0;

    /// <summary>Notes an entered contact; true when it is a road volume the car was not touching yet.</summary>
    public bool Enter(Collider other)
    {
        if (other.Object.Tag != RoadTag || !contacts.Enter(other)) return false;
        touching++;
        return true;
    }

    /// <summary>Notes a left contact; true when the car has just left the last road volume it touched.</summary>
    public bool Leave(Collider other)
    {
        if (other.Object.Tag != RoadTag || !contacts.Leave(other)) return false;
        touching--;
        return touching == 0;
    }
}
