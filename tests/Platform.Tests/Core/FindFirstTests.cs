using ApexDrive.Platform.Core;

namespace ApexDrive.Platform.Tests.Core;

/// <summary>The first component of a kind is remembered between look-ups; every change that can move it is seen.</summary>
public class FindFirstTests
{
    sealed class Marker : Component { }

    [Fact]
    public void Remembered_answer_follows_adds_hiding_showing_removal_and_destruction()
    {
        using var e = TestEngine.Create();
        Assert.Null(e.FindFirst<Marker>());

        var a = e.CreateObject("a").AddComponent<Marker>();
        Assert.Same(a, e.FindFirst<Marker>());
        var parent = e.CreateObject("parent");
        var b = parent.CreateChild("b").AddComponent<Marker>();
        Assert.Same(a, e.FindFirst<Marker>());

        a.Object.SetActive(false);
        Assert.Same(b, e.FindFirst<Marker>());
        parent.SetActive(false); // hiding a parent hides the child
        Assert.Null(e.FindFirst<Marker>());
        a.Object.SetActive(true);
        Assert.Same(a, e.FindFirst<Marker>());

        e.Destroy(a.Object); // gone from the look-up at once, before the end of the frame
        Assert.Null(e.FindFirst<Marker>());
        parent.SetActive(true);
        Assert.Same(b, e.FindFirst<Marker>());

        e.RemoveComponent(b);
        e.RunFrames(1);
        Assert.Null(e.FindFirst<Marker>());
        var c = e.CreateObject("c").AddComponent<Marker>();
        Assert.Same(c, e.FindFirst<Marker>());
    }
}
