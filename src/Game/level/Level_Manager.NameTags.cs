namespace ApexDrive.Game.Level;

public sealed partial class Level_Manager
{
    /// <summary>Gives the labels of the first three computer-driven cars their name generators (a scene element may call it).</summary>
    public void ECArsSetting() => Multiplayer.OpponentNameLabel.AttachToOpponents(Engine);
}
