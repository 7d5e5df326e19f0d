namespace ApexDrive.Rooms;

/// <summary>How a new room is made.</summary>
public sealed record RoomRules
{
    /// <summary>Most players the room holds (1 to 16); the multiplayer race uses 2.</summary>
    public int MaxPlayers { get; init; } = 2;

    /// <summary>Others may join the room.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>The room may be shown in listings.</summary>
    public bool IsVisible { get; init; } = true;
}
