using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Level;

/// <summary>On a fence object: moves the materials of its mesh renderers (and its shown children's) to a late render queue, so the fence is drawn after the other geometry.</summary>
public sealed class Fence : Component
{
    /// <summary>The queue fences are drawn in: above every standard queue.</summary>
    public const int RenderQueue = 20005;

    /// <summary>The mesh renderers of the fence object and its active children, found when it first runs.</summary>
    public MeshRenderer[] mr = [];

    protected override void OnFirstRun()
    {
        mr = Object.GetComponentsInChildren<MeshRenderer>().ToArray();
        // Each renderer gets its own copy of its material, so a material shared with anything else is left alone.
        foreach (var r in mr)
            r.Material = new Material(r.Material.Color) { Unlit = r.Material.Unlit, Emission = r.Material.Emission, RenderQueue = RenderQueue };
    }
}
