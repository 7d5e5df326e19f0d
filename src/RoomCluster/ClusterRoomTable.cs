using ApexDrive.Rooms.Server;

namespace ApexDrive.RoomCluster;

/// <summary>
/// A node's rooms: any number of one name (a race under way and the next one filling). Where players go is the
/// directory's to say, so finding by name only serves logs.
/// </summary>
public sealed class ClusterRoomTable : IRoomTable
{
    private readonly HashSet<Room> rooms = new(ReferenceEqualityComparer.Instance);

    public int Count => rooms.Count;

    public Room? Find(string name) => rooms.FirstOrDefault(r => r.Name == name && r.IsOpen && r.PlayerCount < r.MaxPlayers);

    public bool TryAdd(Room room) => rooms.Add(room);

    public void Remove(Room room) => rooms.Remove(room);

    public IEnumerable<Room> All => rooms;
}
