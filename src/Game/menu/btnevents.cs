using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;

#pragma warning disable CS8981 // the component keeps its lower-case name

namespace ApexDrive.Game.Menu;

/// <summary>Button handler that opens the about-the-game scene.</summary>
public sealed class btnevents : Component
{
    /// <summary>Loads scene 1, then writes "not ok" to the log.</summary>
    public void Home()
    {
        Engine.LoadScene(SceneIndex.About);
        Engine.Log.Info("not ok");
    }
}
