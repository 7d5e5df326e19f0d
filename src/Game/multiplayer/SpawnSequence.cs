namespace ApexDrive.Game.Multiplayer;

/// <summary>How <see cref="RoomJoinSpawner"/> picks a spawn point.</summary>
public enum SpawnSequence
{
    /// <summary>By the local player's actor number, modulo the number of points.</summary>
    Connection = 0,
    /// <summary>Any point, drawn uniformly.</summary>
    Random = 1,
    /// <summary>Each spawn takes the next point, wrapping round.</summary>
    RoundRobin = 2,
}
