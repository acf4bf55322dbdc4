/*
 * Checks the rotation conventions, parent and child poses, child order and path lookup of
 * Transform, along with the Angles helpers. Scene tests build small hierarchies in an
 * EngineFixture, while the pure angle tests need no scene. Positions are compared by distance and
 * rotations by the angle between them, since float results are rarely exact. The expected values
 * follow from yaw 90 turning +z to +x.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The tolerance applies to the distance between the points, not to single axes.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)] // yaw 0 looks along +z
    [InlineData(0f, 90f, 1f, 0f, 0f)] // yaw 90 looks along +x
    [InlineData(90f, 0f, 0f, -1f, 0f)] // positive pitch looks down
    public void EulerConvention_ForwardDirections(float pitch, float yaw, float x, float y, float z)
    {
        using var f = new EngineFixture();
        var t = f.Scene.CreateObject("o").Transform;
        t.EulerAngles = new Vector3(pitch, yaw, 0f);
        Near(new Vector3(x, y, z), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 5f)]
    [InlineData(45f, 270f, 180f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Angles.Euler(x, y, z);
        var back = Angles.Euler(Angles.ToEuler(q));
        // Compares the rotations and not the three angles, since different triples can describe
        // one rotation: 350 and -10 degrees are the same turn.
        Assert.True(Angles.AngleBetween(q, back) < 0.01f);
    }

    [Fact]
    public void RollAppliesBeforePitchBeforeYaw()
    {
        var q = Angles.Euler(30f, 60f, 45f);
        // A quaternion product applies its right factor first, so this order means roll, then
        // pitch, then yaw.
        var expected = Angles.Euler(0, 60, 0) * Angles.Euler(30, 0, 0) * Angles.Euler(0, 0, 45);
        Assert.True(Angles.AngleBetween(q, expected) < 0.01f);
    }

    [Fact]
    public void ChildWorldPose_FollowsParent_AndSetParentKeepsWorldOrLocal()
    {
        using var f = new EngineFixture();
        var parent = f.Scene.CreateObject("p").Transform;
        var child = f.Scene.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        // Yaw 90 turns the local (0, 0, 2) into (2, 0, 0), and the parent's (1, 0, 0) brings it to
        // 3 on x.
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 0, 0), child.Position);
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(3, 0, 0), child.LocalPosition); // the local pose is kept and seen through the parent
        // The local (3, 0, 0) is now turned by the parent: yaw 90 sends +x to -z, which gives (0,
        // 0, -3), and adding (1, 0, 0) gives this point.
        Near(new Vector3(1, 0, -3), child.Position);
    }

    [Fact]
    public void SettingWorldPosition_UnderScaledParent_LandsThere()
    {
        using var f = new EngineFixture();
        var parent = f.Scene.CreateObject("p").Transform;
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.Position = new Vector3(5, 0, 0);
        var child = f.Scene.CreateObject("c", parent).Transform;
        child.Position = new Vector3(7, 1, 0);
        Near(new Vector3(7, 1, 0), child.Position);
        // The offset from the parent is (7, 1, 0) - (5, 0, 0) = (2, 1, 0), and dividing by the
        // scale of 2 gives the local position.
        Near(new Vector3(1, 0.5f, 0), child.LocalPosition);
        Near(new Vector3(7, 1, 0), parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget()
    {
        using var f = new EngineFixture();
        var t = f.Scene.CreateObject("o").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // Target minus position is (3, 0, 4), whose length is 5, so forward is (0.6, 0, 0.8). The
        // target is at the same height, which leaves up at +y.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Find_FollowsPath_AndParentingUnderDescendantIsRefused()
    {
        using var f = new EngineFixture();
        var a = f.Scene.CreateObject("A").Transform;
        var b = f.Scene.CreateObject("B", a).Transform;
        var c = f.Scene.CreateObject("C", b).Transform;
        Assert.Same(c, a.Find("B/C"));
        // The path is relative to the transform and goes one level per name, so a grandchild is
        // not found by its bare name.
        Assert.Null(a.Find("C"));
        // c lies below a, so accepting it as a's parent would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Children_KeepOrder_ThroughRemovalAndGrowth()
    {
        using var f = new EngineFixture();
        var parent = f.Scene.CreateObject("p").Transform;
        parent.ReserveChildren(2);
        // Six children exceed the two reserved places, so the list has to grow without losing its
        // order.
        var kids = Enumerable.Range(0, 6).Select(i => f.Scene.CreateObject("k" + i, parent).Transform).ToList();
        kids[1].SetParent(null);
        kids[4].SetParent(null);
        kids[1].SetParent(parent);

        var order = Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.Name);
        // Taking out k1 and k4 closes the gaps to k0, k2, k3, k5, and k1 comes back at the end and
        // not in its former place.
        Assert.Equal(["k0", "k2", "k3", "k5", "k1"], order);
        // The stored sibling index must follow the removals: k5 began at 5 and two earlier
        // siblings left.
        Assert.Equal(3, kids[5].GetSiblingIndex());
        Assert.Same(kids[3], parent.Find("k3"));
        Assert.Null(parent.Find("k4"));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(-1));
    }

    [Fact]
    public void InverseTransform_FollowsEveryMoveOfTheParent()
    {
        using var f = new EngineFixture();
        var parent = f.Scene.CreateObject("p").Transform;
        var child = f.Scene.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        var world = new Vector3(2, 3, 4);
        // Later passes move the parent after the child's matrices have been read, so an inverse
        // kept from the pass before would give a wrong point. The child itself is never touched in
        // the loop.
        foreach (var (pos, yaw, scale) in new[] { (Vector3.Zero, 0f, 1f), (new Vector3(5, 0, 0), 90f, 2f), (new Vector3(-1, 2, 0), 30f, 0.5f) })
        {
            parent.Position = pos;
            parent.EulerAngles = new Vector3(0, yaw, 0);
            parent.LocalScale = new Vector3(scale);
            Near(world, child.TransformPoint(child.InverseTransformPoint(world)));
            // Vector3.Transform treats the point as a row, so the left matrix applies first: into
            // local space, then back to world.
            Near(world, Vector3.Transform(world, child.WorldToLocalMatrix * child.LocalToWorldMatrix));
        }
    }
}
