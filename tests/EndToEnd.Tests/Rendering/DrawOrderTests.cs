/*
 * Pins down the two answers that set the drawing order: IsLate, which tells whether a material
 * waits until after the plain geometry, and Key, whose ascending order is the order of drawing.
 * Keys are built from a material and a distance, then sorted and compared by name.
 */
using ApexDrive.Desktop.Rendering;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.EndToEnd.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Geometry_comes_first_then_each_later_queue_in_order_with_a_fence_last()
    {
        var near = new Material();
        var far = new Material();
        var glass = new Material(new Color(1, 1, 1, 0.4f)) { RenderQueue = 3000 };
        var overlay = new Material { RenderQueue = 4000 };
        var fence = new Material { RenderQueue = 20005 };
        Assert.False(DrawOrder.IsLate(near));
        Assert.True(DrawOrder.IsLate(glass));
        Assert.True(DrawOrder.IsLate(overlay));
        Assert.True(DrawOrder.IsLate(fence));
        // Even a see-through material in the geometry's queue waits for the sky.
        Assert.True(DrawOrder.IsLate(new Material(new Color(1, 1, 1, 0.5f))));

        var late = new (string Name, double Key)[]
        {
            ("fence near", DrawOrder.Key(fence, 6)),
            ("glass near", DrawOrder.Key(glass, 6)),
            ("overlay", DrawOrder.Key(overlay, 60)),
            ("glass far", DrawOrder.Key(glass, 210)),
            ("fence far", DrawOrder.Key(fence, 910)),
        };
        // The queue outranks distance: the overlay at 60 follows the glass at 6. Within a queue,
        // glass goes from far to near (210 before 6), but the fence from near to far.
        Assert.Equal(["glass far", "glass near", "overlay", "fence near", "fence far"], late.OrderBy(k => k.Key).Select(k => k.Name));
        Assert.True(DrawOrder.Key(near, 6) < DrawOrder.Key(far, 510));
    }
}
