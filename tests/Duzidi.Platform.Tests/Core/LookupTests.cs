using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class LookupTests
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void TagLookup_IsExact_AndSkipsInactive()
    {
        using var f = new EngineFixture();
        var a = f.Scene.CreateObject("a");
        a.Tag = "Player";
        var b = f.Scene.CreateObject("b");
        b.Tag = "player";
        Assert.Same(a, f.Scene.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Null(f.Scene.FindWithTag("Player"));
        Assert.Same(b, f.Scene.FindWithTag("player"));
        a.SetActive(true);
        a.Tag = "Untagged";
        Assert.Null(f.Scene.FindWithTag("Player"));
    }

    [Fact]
    public void TypeLookup_ReturnsFirstActive_InCreationOrder()
    {
        using var f = new EngineFixture();
        var first = f.Scene.CreateObject("1").AddComponent<Marker>();
        var second = f.Scene.CreateObject("2").AddComponent<Marker>();
        Assert.Same(first, f.Scene.FindObjectOfType<Marker>());
        first.SceneObject.SetActive(false);
        Assert.Same(second, f.Scene.FindObjectOfType<Marker>());
        Assert.Same(first, f.Scene.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Single(f.Scene.FindObjectsOfType<Marker>());
    }
}
