/*
 * Tests which materials a Fence component moves to its own render queue. The first test builds a
 * small fence by hand, with a shared material, a shown child and a hidden child, and the second
 * builds a whole desert track. Both run one engine frame after building and only then read the
 * materials.
 */
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Level;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Tests.Tracks;

public class FenceTests
{
    [Fact]
    public void A_fence_moves_its_own_and_its_shown_childrens_materials_to_queue_20005_and_leaves_shared_ones_alone()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnError = true });
        // One material on both the fence and an unrelated object, so a change made to it in place
        // would show up on the other object.
        var shared = new Material(new Color(0.5f, 0.5f, 0.5f)) { RenderQueue = 3000 };
        var fence = engine.CreateObject("Fence");
        var own = fence.AddComponent(new MeshRenderer { Mesh = Meshes.Box(System.Numerics.Vector3.One, Color.White), Material = shared });
        var child = fence.CreateChild("Post").AddComponent(new MeshRenderer { Mesh = Meshes.Box(System.Numerics.Vector3.One, Color.White) });
        var hidden = fence.CreateChild("Hidden");
        var hiddenRenderer = hidden.AddComponent(new MeshRenderer { Mesh = Meshes.Box(System.Numerics.Vector3.One, Color.White) });
        // Hidden before the component is added and the frame is run, so this child must be passed
        // over.
        hidden.SetActive(false);
        var other = engine.CreateObject("Other").AddComponent(new MeshRenderer { Mesh = Meshes.Box(System.Numerics.Vector3.One, Color.White), Material = shared });
        var component = fence.AddComponent<Fence>();
        engine.Step(1.0 / 60);

        Assert.Equal(Fence.RenderQueue, own.Material.RenderQueue);
        Assert.Equal(Fence.RenderQueue, child.Material.RenderQueue);
        // The fence now has a material of its own, since the shared one still reads 3000 below,
        // but the colour must carry over.
        Assert.Equal(shared.Color, own.Material.Color);
        Assert.Equal(2000, hiddenRenderer.Material.RenderQueue);
        Assert.Same(shared, other.Material);
        Assert.Equal(3000, shared.RenderQueue);
        // Two renderers: the fence's own and the post's, without the hidden one.
        Assert.Equal(2, component.mr.Length);
        // Late but opaque: it still writes depth and casts shadows.
        Assert.False(own.Material.Transparent);
    }

    [Fact]
    public void The_track_fences_carry_the_fence_component()
    {
        using var engine = new Engine(new EngineOptions { ThrowOnError = true });
        var track = TrackScene.Build(engine, TrackLayouts.Of(LevelType.Desert));
        engine.Step(1.0 / 60);
        // Assert.All passes on an empty list, so this keeps the next check from passing with no
        // fences.
        Assert.NotEmpty(track.Fences);
        Assert.All(track.Fences, f => Assert.All(f.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Fence.RenderQueue, r.Material.RenderQueue)));
    }
}
