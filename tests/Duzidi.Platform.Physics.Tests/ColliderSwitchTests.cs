/*
 * Checks what becomes of a collider's built shape, its Handle, when the component is switched off
 * and on. Grip sets up the common scene, a unit box ahead on +z, with or without a rigid body on
 * its parent. Tests then change something while the box is off, switch it on again, and see
 * through ray hits and the identity of the Handle whether the shape was kept or built anew. Others
 * cover a body that goes away, a destroyed collider, allocation, and switches made before a first
 * build.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Physics.Tests;

/// <summary>Colliders switched off and on keep their shape unless something it was built from changed meanwhile.</summary>
public sealed class ColliderSwitchTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The box's near face starts at 5 - 0.5 = 4.5. Moving the owner to z = 8 takes the child
    /// along, giving 7.5; doubling the size or scale gives 5 - 1 = 4; shifting the box back by 1
    /// gives 3.5.
    /// </summary>
    public static TheoryData<string, bool, float> ChangesWhileOff => new()
    {
        // What changed while the collider was off, on a rigid body or not, and where a ray along +z then meets it.
        { "nothing", true, 4.5f },
        { "nothing", false, 4.5f },
        { "owner moved", true, 7.5f },
        { "owner moved", false, 7.5f },
        { "size", true, 4f },
        { "size", false, 4f },
        { "scale", true, 4f },
        { "scale", false, 4f },
        { "centre", true, 3.5f },
        { "moved on its body", true, 3.5f },
    };

    [Theory]
    [MemberData(nameof(ChangesWhileOff))]
    public void SwitchedBackOn_ReusesTheShapeOnlyWhenNothingItWasBuiltFromChanged(string change, bool onRigidBody, float distance)
    {
        var (owner, box) = Grip(onRigidBody);
        // Kept so that the end of the test can tell a reused shape from an equal new one.
        var built = box.Handle;

        box.Enabled = false;
        // No frame runs in between: the query has to see the switch at once.
        Assert.False(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        switch (change)
        {
            case "owner moved":
                owner.Transform.Position = new Vector3(0f, 0f, 8f);
                break;
            case "size":
                box.Size = new Vector3(2f);
                break;
            case "scale":
                box.Transform.LocalScale = new Vector3(2f);
                break;
            case "centre":
                box.Center = new Vector3(0f, 0f, -1f);
                break;
            case "moved on its body":
                box.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
                break;
        }

        box.Enabled = true;
        _f.Frames(2);

        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        // Moving the owner changes only where the shape stands, not the shape or its place on its
        // body, so the same Handle must come back.
        var reused = change is "nothing" or "owner moved";
        Assert.Equal(reused, ReferenceEquals(built, box.Handle));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchingOffAndOn_AllocatesNothingAfterTheFirstTime(bool onRigidBody)
    {
        var (_, box) = Grip(onRigidBody);
        // The first rounds may allocate while room is made and code is compiled; only the round
        // after them is measured.
        for (var i = 0; i < 3; i++)
        {
            Cycle(box);
        }

        JitQuiet.Wait();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(box);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ADroppedItemWhoseColliderWasSwitchedOffAndOn_StillLandsOnTheFloor()
    {
        _f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var item = _f.Box("Key", new Vector3(0f, 2f, 0f), new Vector3(0.3f));
        var body = item.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var log = item.AddComponent<ReportRecorder>();
        _f.Frames(2);
        var box = item.GetComponent<BoxCollider>()!;
        // Switched while the item is still held kinematic. The shape put back must then carry the
        // fall and report its contact.
        Cycle(box);

        body.IsKinematic = false;
        _f.Frames(120);

        // A cube of 0.3 lies with its centre 0.15 above the floor's top at y = 0.
        Assert.InRange(item.Transform.Position.Y, 0.12f, 0.17f);
        Assert.Equal(["hit:Floor"], log.Events);
    }

    [Fact]
    public void AColliderParkedOnABodyThatGoes_IsBuiltAfreshOnItsNextBody()
    {
        var (owner, box) = Grip(onRigidBody: true);
        box.Enabled = false;
        var rigidbody = owner.GetComponent<Rigidbody>()!;
        // Switching the Rigidbody off and on replaces its body while the box is off, so the shape
        // kept for the old body is of no use to the new one.
        rigidbody.Enabled = false;
        rigidbody.Enabled = true;

        box.Enabled = true;
        _f.Frames(2);

        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(box, hit.Collider);
        Assert.Same(rigidbody.Body, box.Handle!.Body);
        // Exceptions are counted by the engine rather than thrown into the test, so the count has
        // to be checked.
        Assert.Equal(0, _f.Engine.ExceptionCount);
    }

    [Fact]
    public void AParkedColliderDestroyed_LeavesNothingOnItsBody()
    {
        var (owner, box) = Grip(onRigidBody: true);
        // Fetched before the destroy, so the body itself can be asked what is left on it.
        var body = owner.GetComponent<Rigidbody>()!.Body!;
        box.Enabled = false;

        _f.Scene.Destroy(box.SceneObject);
        _f.Frames(1);

        Assert.Empty(body.Colliders);
    }

    public static TheoryData<string, string[]> SwitchesBeforeTheBuild => new()
    {
        // Boxes A..D stand along a ray; what is switched before the first step, and what the ray then meets.
        { "", ["A", "B", "C", "D"] },
        { "-B", ["A", "C", "D"] },
        { "-D", ["A", "B", "C"] },
        { "-B -D +B", ["A", "B", "C"] },
        { "-D -C +D", ["A", "B", "D"] },
        { "-A -B -C -D +C", ["C"] },
        { "-B +B -B +B -A", ["B", "C", "D"] },
    };

    [Theory]
    [MemberData(nameof(SwitchesBeforeTheBuild))]
    public void CollidersSwitchedOffBeforeTheirBuild_GetNoShape_AndSwitchedBackOn_GetOne(string switches, string[] hit)
    {
        var boxes = new Dictionary<string, BoxCollider>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            // Places A at z = 2, B at 4, C at 6 and D at 8, so the order of hits is the order of
            // names.
            var z = 2f + (2f * (name[0] - 'A'));
            boxes[name] = _f.Box(name, new Vector3(0f, 0f, z), Vector3.One).GetComponent<BoxCollider>()!;
        }

        foreach (var change in switches.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first character is the switch and the rest the name: "-B -D +B" turns B and D
            // off and B on again, which leaves A, B and C.
            boxes[change[1..]].Enabled = change[0] == '+';
        }

        var hits = new List<RaycastHit>();
        // No frame has run yet, so this query itself has to bring about the first build.
        _f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f);

        Assert.Equal(hit, hits.ConvertAll(h => h.SceneObject.Name));
        foreach (var (name, box) in boxes)
        {
            // A box that ended up off must have no Handle at all, not just be missed by the ray.
            Assert.Equal(hit.Contains(name), box.Handle is not null);
        }
    }

    /// <summary>A unit box 5 m ahead on +z, on a child of a kinematic item or on an object of its own.</summary>
    private (SceneObject Owner, BoxCollider Box) Grip(bool onRigidBody)
    {
        var owner = _f.Scene.CreateObject("Item");
        owner.Transform.Position = new Vector3(0f, 0f, 5f);
        if (onRigidBody)
        {
            owner.AddComponent<Rigidbody>().IsKinematic = true;
        }

        // The box is a child of the item either way; only the Rigidbody on the item differs.
        var box = _f.Box("Grip", new Vector3(0f, 0f, 5f), Vector3.One, parent: owner.Transform).GetComponent<BoxCollider>()!;
        _f.Frames(2);
        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        return (owner, box);
    }

    private void Cycle(BoxCollider box)
    {
        box.Enabled = false;
        // Flushing between the switches lets physics act on the off before the on arrives.
        _f.Physics.Flush();
        box.Enabled = true;
        _f.Physics.Flush();
    }
}
