namespace ApexDrive.Game.GameState;

/// <summary>The room-service operation going home from a multiplayer map needs; the multiplayer code registers it as an engine service.</summary>
public interface IRoomDisconnect
{
    void Disconnect();
}
