using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

#pragma warning disable CS8981 // the component keeps its lower-case name

namespace ApexDrive.Game.Menu;

/// <summary>Picks one loading picture at random for the image on its object, once, when it first runs.</summary>
public sealed class changeimage : Component
{
    /// <summary>The candidate pictures; at least one.</summary>
    public Picture[] loadingimage = Array.Empty<Picture>();
    /// <summary>Index of the picture chosen.</summary>
    public int index;

    protected override void OnFirstRun()
    {
        if (loadingimage.Length == 0) return;
        index = Engine.Random.Next(0, loadingimage.Length);
        var image = GetComponent<UiImage>();
        if (image != null) image.Picture = loadingimage[index];
    }
}
