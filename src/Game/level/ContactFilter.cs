using ApexDrive.Platform.Physics;

namespace ApexDrive.Game.Level;

/// <summary>
/// Turns the trigger contacts of a car with several colliders (its trigger volume and its body's boxes) into one
/// contact per volume: a volume counts when the first of the car's colliders enters it, and again only after all of
/// them have left it.
/// </summary>
public sealed class ContactFilter
{
    // Room for the few volumes a car touches at once (road, checkpoint, brake zone), so a race never grows it.
    readonly Dictionary<Collider, int> _touching = new(16);

    /// <summary>Notes an entered contact; true when the car was not touching <paramref name="volume"/> yet.</summary>
    public bool Enter(Collider volume)
    {
        _touching.TryGetValue(volume, out int n);
        _touching[volume] = n + 1;
        return n == 0;
    }

    /// <summary>Notes a left contact; true when the last of the car's colliders has left <paramref name="volume"/>.</summary>
    public bool Leave(Collider volume)
    {
        if (!_touching.TryGetValue(volume, out int n)) return false;
        if (n <= 1) { _touching.Remove(volume); return true; }
        _touching[volume] = n - 1;
        return false;
    }
}
