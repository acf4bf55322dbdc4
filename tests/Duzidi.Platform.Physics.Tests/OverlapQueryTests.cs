/*
 * Checks which colliders a sphere query finds, judged by true shape, layer mask and trigger
 * switch. Each test places boxes or a mesh around the origin in a new world and queries at once,
 * without stepping it. A query refills the list it is given, so a test that needs an earlier
 * answer has to read it before the next call.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class OverlapQueryTests
{
    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.0f, true)]
    [InlineData(4.1f, false)]
    public void OverlapSphere_UsesTheRealShape_ForBoxNearestPointAtDistance(float gap, bool expected)
    {
        using var world = new PhysicsWorld();
        // Box 2 wide, so its nearest face is at gap when its centre is at gap + 1; its corners reach farther out.
        var box = world.StaticBox(new Vector3(gap + 1f, 0f, 0f), new Vector3(2f, 20f, 20f));
        var found = new List<PhysicsCollider>();

        // At gap 4.0 the face only touches the sphere, and touching counts as overlap.
        world.OverlapSphere(Vector3.Zero, 4f, found);

        Assert.Equal(expected, found.Contains(box));
    }

    [Fact]
    public void OverlapSphere_MissesBoxWhoseBoundsButNotShapeReachTheSphere()
    {
        using var world = new PhysicsWorld();
        // Turned 45° about z, a 2-unit cube at (3, 3, 0) shows a face to the origin 3.24 away, while its bounds come within 2.24.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var box = world.StaticBox(new Vector3(3f, 3f, 0f), new Vector3(2f, 2f, 2f), rotation: rotation);
        var found = new List<PhysicsCollider>();

        // Radius 2.3 lies between 2.24 and 3.24, so it reaches the bounds but not the face; 3.3
        // passes both.
        world.OverlapSphere(Vector3.Zero, 2.3f, found);
        // Saved now because the next query replaces the list's contents.
        var boundsOnly = found.Contains(box);
        world.OverlapSphere(Vector3.Zero, 3.3f, found);

        Assert.False(boundsOnly);
        Assert.Contains(box, found);
    }

    [Fact]
    public void OverlapSphere_FiltersByMaskAndTriggerSwitch_AndCountsMeshOnce()
    {
        using var world = new PhysicsWorld();
        var wall = world.StaticBox(new Vector3(1f, 0f, 0f), Vector3.One, layer: PhysicsLayers.Walls);
        var player = world.StaticBox(new Vector3(-1f, 0f, 0f), Vector3.One, layer: PhysicsLayers.Player);
        var volume = world.StaticBox(new Vector3(0f, 1f, 0f), Vector3.One, layer: PhysicsLayers.Walls);
        volume.IsTrigger = true;
        var meshBody = world.CreateBody(BodyMotion.Static);
        Vector3[] vertices = [new(-2, -1, -2), new(-2, -1, 2), new(2, -1, 2), new(2, -1, -2)];
        // Two triangles form this floor, one unit below the origin, so both lie within the
        // sphere's reach.
        var floor = meshBody.AddMesh(vertices, [0, 1, 2, 0, 2, 3]);
        var found = new List<PhysicsCollider>();

        // Wall, player, trigger volume and floor make 4: triggers count by default, and the mesh's
        // two triangles count as one collider.
        Assert.Equal(4, world.OverlapSphere(Vector3.Zero, 2f, found));
        Assert.Single(found, c => c == floor);

        // The volume shares the Walls layer with the wall, so the mask alone would keep it;
        // ignoring triggers is what drops it.
        world.OverlapSphere(Vector3.Zero, 2f, found, PhysicsLayers.MaskOf(PhysicsLayers.Walls), TriggerHits.Ignore);
        Assert.Equal([wall], found);

        world.OverlapSphere(Vector3.Zero, 2f, found, PhysicsLayers.MaskOf(PhysicsLayers.Player));
        Assert.Equal([player], found);
    }

    [Fact]
    public void CheckSphere_TellsWhetherAnythingOnTheMaskIsNear()
    {
        using var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0f, 0f, 3f), Vector3.One, layer: PhysicsLayers.Lock);

        // The box's near face is at z = 2.5, inside radius 4 and outside radius 2.
        Assert.True(world.CheckSphere(Vector3.Zero, 4f, PhysicsLayers.MaskOf(PhysicsLayers.Lock)));
        Assert.False(world.CheckSphere(Vector3.Zero, 2f, PhysicsLayers.MaskOf(PhysicsLayers.Lock)));
        Assert.False(world.CheckSphere(Vector3.Zero, 4f, PhysicsLayers.MaskOf(PhysicsLayers.Walls)));
    }
}
