/*
 * Checks how a scene finds objects by tag and components by type, and what deactivation and
 * destruction do to those answers. Each test builds its own EngineFixture and disposes it at the
 * end, so no objects carry over between tests. The tests that destroy something run one frame
 * before they look again. The nested component types are empty because only their place in the
 * type hierarchy matters.
 */
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class LookupTests
{
    private sealed class Marker : Component
    {
    }

    private sealed class Other : Component
    {
    }

    private class Family : Component
    {
    }

    /// <summary>
    /// Derives from Family, so one instance has to count under Member, Family and Component alike.
    /// </summary>
    private sealed class Member : Family
    {
    }

    [Fact]
    public void TagLookup_IsExact_AndSkipsInactive()
    {
        using var f = new EngineFixture();
        var a = f.Scene.CreateObject("a");
        a.Tag = "Player";
        var b = f.Scene.CreateObject("b");
        // Differs from the first tag only in case, so a lookup that ignored case would return b
        // once a is inactive, and the null check would fail.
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

    [Fact]
    public void DestroyedComponents_LeaveTheOthersInOrder_AndLaterOnesGoAtTheEnd()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("o");
        var made = new Component[] { o.AddComponent<Marker>(), o.AddComponent<Other>(), o.AddComponent<Marker>(), o.AddComponent<Other>(), o.AddComponent<Marker>() };
        f.Scene.Destroy(made[1]);
        f.Scene.Destroy(made[3]);
        f.Frames(1);

        // Indexes 1 and 3 of the five are gone, so the survivors close up to 0, 1 and 2 without
        // changing order, and index 3 is out of range until the next component is added.
        Assert.Equal(new[] { made[0], made[2], made[4] }, Enumerable.Range(0, o.ComponentCount).Select(o.GetComponentAt));
        Assert.Null(o.GetComponent<Other>());
        Assert.Throws<ArgumentOutOfRangeException>(() => o.GetComponentAt(3));

        var later = o.AddComponent<Other>();
        Assert.Equal(4, o.ComponentCount);
        Assert.Same(later, o.GetComponentAt(3));
        Assert.Same(later, o.GetComponent<Other>());
    }

    [Fact]
    public void ComponentCounts_TakeDerivedTypes_AndInactiveOnes_AndDropDestroyedOnes()
    {
        using var f = new EngineFixture();
        var o = f.Scene.CreateObject("o");
        o.AddComponent<Marker>();
        var doomed = o.AddComponent<Marker>();
        o.AddComponent<Family>();
        o.AddComponent<Member>();
        var hidden = f.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Member>();
        f.Scene.Destroy(doomed);
        f.Frames(1);

        // One Marker is left after the destroy. One Family plus two Members give 3, the second
        // Member sitting on the inactive object, and 1 + 3 gives the 4 counted as Component.
        Assert.Equal(
            new[] { 1, 0, 3, 2, 4 },
            new[] { f.Scene.CountComponents<Marker>(), f.Scene.CountComponents<Other>(), f.Scene.CountComponents<Family>(), f.Scene.CountComponents<Member>(), f.Scene.CountComponents<Component>() });

        f.Scene.Destroy(o);
        f.Frames(1);
        // Destroying o takes its Marker, Family and Member with it. The Member on the hidden
        // object remains and is the one still counted as a Family.
        Assert.Equal(new[] { 0, 1 }, new[] { f.Scene.CountComponents<Marker>(), f.Scene.CountComponents<Family>() });
    }
}
