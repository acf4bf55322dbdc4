/*
 * Checks ray and line queries: distance limits, what a hit reports, filtering, hit order and mesh
 * facing. Tests build a world from static boxes, kinematic bodies or meshes and cast at once, with
 * no step in between. Most rays run from the origin along +Z, so an expected distance is usually a
 * box's centre minus half its depth. Owner names tell the colliders apart where more than one
 * could be hit.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class RayQueryTests
{
    [Theory]
    [InlineData(500f, true)]
    [InlineData(999f, true)]
    [InlineData(1000.5f, false)]
    public void Raycast_HitsOnlyWithinMaxDistance_ForTargetAtDistance(float faceDistance, bool expected)
    {
        using var world = new PhysicsWorld();
        // A unit box centred half a unit beyond faceDistance puts its near face exactly there.
        world.StaticBox(new Vector3(0f, 0f, faceDistance + 0.5f), Vector3.One);

        var found = world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 1000f);

        Assert.Equal(expected, found);
        if (expected)
        {
            Assert.Equal(faceDistance, hit.Distance, 3);
            Assert.Equal(faceDistance, hit.Point.Z, 3);
        }
    }

    [Fact]
    public void Raycast_ReportsColliderBodyOwnerPointAndOutwardNormal_ForBodyWithOwner()
    {
        using var world = new PhysicsWorld();
        // Body and collider get different owners so the test can tell which one a hit reports.
        var body = world.CreateBody(BodyMotion.Kinematic, owner: "door");
        body.SetPose(new Vector3(0f, 0f, 5f), Quaternion.Identity);
        var collider = body.AddBox(new Vector3(2f, 2f, 2f));
        collider.Owner = "door-panel";

        // The direction has length 3, yet the distance below is 4 world units, not 4/3, so the
        // query does not measure in multiples of the given vector.
        Assert.True(world.Raycast(Vector3.Zero, new Vector3(0f, 0f, 3f), out var hit));

        Assert.Same(collider, hit.Collider);
        // The body's owner wins over the collider's "door-panel".
        Assert.Equal("door", hit.Owner);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, 4f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Raycast_ReportsColliderOwner_WhenBodyHasNoOwner()
    {
        using var world = new PhysicsWorld();
        // StaticBox sets the owner on the collider and leaves the body without one, so the hit
        // falls back to the collider's.
        world.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One, owner: "wall");

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Owner);
    }

    [Fact]
    public void Raycast_SkipsMaskedLayersAndReachesTheNextCollider()
    {
        using var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0f, 0f, 3f), Vector3.One, layer: PhysicsLayers.Player, owner: "near");
        world.StaticBox(new Vector3(0f, 0f, 6f), Vector3.One, layer: PhysicsLayers.Walls, owner: "far");

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var all));
        Assert.Equal("near", all.Owner);

        // Inverting the mask keeps every layer except Player, so the ray passes through the near
        // box and goes on to the far one.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var masked, layerMask: ~PhysicsLayers.MaskOf(PhysicsLayers.Player)));
        Assert.Equal("far", masked.Owner);

        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: PhysicsLayers.MaskOf(PhysicsLayers.Enemy)));
    }

    [Fact]
    public void Raycast_SeesTriggersOnlyWhenAsked()
    {
        using var world = new PhysicsWorld();
        // The trigger stands in front of the wall, so the nearest hit shows whether triggers were
        // counted.
        world.StaticBox(new Vector3(0f, 0f, 3f), Vector3.One, owner: "volume").IsTrigger = true;
        world.StaticBox(new Vector3(0f, 0f, 6f), Vector3.One, owner: "wall");

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var included, triggers: TriggerHits.Include));
        Assert.Equal("volume", included.Owner);
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var ignored, triggers: TriggerHits.Ignore));
        Assert.Equal("wall", ignored.Owner);
    }

    [Fact]
    public void Raycast_MissesColliderContainingTheOrigin_AndHitsWhatLiesBeyond()
    {
        using var world = new PhysicsWorld();
        // The ray starts at this box's centre. It must not be hit from within, so something can
        // cast from inside its own collider and still find what lies ahead.
        world.StaticBox(Vector3.Zero, Vector3.One, owner: "self");
        world.StaticBox(new Vector3(0f, 0f, 4f), Vector3.One, owner: "other");

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("other", hit.Owner);
    }

    [Fact]
    public void Raycast_IgnoresSwitchedOffCollider_AndSeesItAgainWhenOn()
    {
        using var world = new PhysicsWorld();
        var collider = world.StaticBox(new Vector3(0f, 0f, 3f), Vector3.One);

        // Switching off takes effect for the very next query, with no step needed, and so does
        // switching back on.
        collider.Enabled = false;
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        collider.Enabled = true;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Linecast_HitsOnlyBetweenItsEnds()
    {
        using var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0f, 0f, 5f), Vector3.One);

        // The box's near face is at 4.5, so a line ending at 4 stops short of it and one ending at
        // 6 crosses it.
        Assert.False(world.Linecast(Vector3.Zero, new Vector3(0f, 0f, 4f), out _));
        Assert.True(world.Linecast(Vector3.Zero, new Vector3(0f, 0f, 6f), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // A line of no length has no direction; it reports no hit rather than failing.
        Assert.False(world.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void RaycastAll_CountsEachColliderOnce_NearestFirst()
    {
        using var world = new PhysicsWorld();
        var walls = PhysicsLayers.MaskOf(PhysicsLayers.Walls);
        var both = walls | PhysicsLayers.MaskOf(PhysicsLayers.Default);
        // The far wall is added first, so the nearest-first order below cannot come from the order
        // of creation.
        world.StaticBox(new Vector3(0f, 0f, 8f), new Vector3(4f, 4f, 1f), layer: PhysicsLayers.Walls, owner: "far wall");
        world.StaticBox(new Vector3(0f, 0f, 4f), new Vector3(4f, 4f, 1f), layer: PhysicsLayers.Walls, owner: "near wall");
        world.StaticBox(new Vector3(0f, 0f, 6f), Vector3.One, layer: PhysicsLayers.Default, owner: "crate");
        var hits = new List<PhysicsHit>();

        // Near faces are at 3.5, 5.5 and 7.5, all within 20.
        Assert.Equal(3, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f, both));
        Assert.Equal(["near wall", "crate", "far wall"], hits.ConvertAll(h => (string)h.Owner!));

        Assert.Equal(2, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 20f, walls));
        // With a limit of 5 only the near wall, at 3.5, is in reach; the far wall starts at 7.5.
        Assert.Equal(1, world.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 5f, walls));
    }

    [Fact]
    public void RaycastAll_CountsAWallOnBothMasksOncePerRay_AndAWallOnOneMaskOnce()
    {
        using var world = new PhysicsWorld();
        world.StaticBox(new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.5f), layer: PhysicsLayers.Walls);
        world.StaticBox(new Vector3(0f, 0f, 6f), new Vector3(4f, 4f, 0.5f), layer: PhysicsLayers.Door);
        var source = Vector3.Zero;
        var player = new Vector3(0f, 0f, 10f);
        var direction = player - source;
        var hits = new List<PhysicsHit>();
        // Walls is on both masks, Door on the front one only, and nothing here is on Ground.
        var frontMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls) | PhysicsLayers.MaskOf(PhysicsLayers.Door);
        var backMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls) | PhysicsLayers.MaskOf(PhysicsLayers.Ground);

        // The direction is not a unit vector, so its length, 10, is passed as the limit to make
        // each ray end at the other's start.
        var back = world.RaycastAll(player, -direction, hits, direction.Length(), backMask);
        var front = world.RaycastAll(source, direction, hits, direction.Length(), frontMask);

        // Backwards, the ray counts the wall and skips the door; forwards it counts both. The wall
        // therefore adds one to each ray, never two to either.
        Assert.Equal(1, back);
        Assert.Equal(2, front);
    }

    [Fact]
    public void RaycastAll_CountsAMeshColliderOnce_ThoughTheRayCrossesSeveralOfItsTriangles()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyMotion.Static);
        // Two parallel quads facing the ray, in one mesh.
        Vector3[] vertices =
        [
            new(-1, -1, 2), new(-1, 1, 2), new(1, 1, 2), new(1, -1, 2),
            new(-1, -1, 3), new(-1, 1, 3), new(1, 1, 3), new(1, -1, 3),
        ];
        // The first six indices make the quad at z = 2 and the rest the one at z = 3. Both wind so
        // that their front looks towards -Z, where the ray comes from.
        int[] indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        body.AddMesh(vertices, indices);
        var hits = new List<PhysicsHit>();

        // Starting at x = 0.1, y = 0.2 keeps the ray off the diagonal that each quad's two
        // triangles share, so it crosses one triangle per quad.
        Assert.Equal(1, world.RaycastAll(new Vector3(0.1f, 0.2f, 0f), Vector3.UnitZ, hits, 10f));
        // The single hit kept for the mesh is the nearest crossing, the quad at z = 2.
        Assert.Equal(2f, hits[0].Distance, 3);
    }

    [Fact]
    public void Raycast_HitsMeshFromItsFrontOnly_WithNormalOutOfTheFace()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyMotion.Static);
        // A floor quad, clockwise seen from above.
        Vector3[] vertices = [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)];
        body.AddMesh(vertices, [0, 1, 2, 0, 2, 3]);

        // Cast from 3 above, the ray meets the face's front, and the normal points back up at it.
        Assert.True(world.Raycast(new Vector3(1f, 3f, 2f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        // From below the ray meets the back of the same triangles and passes through.
        Assert.False(world.Raycast(new Vector3(1f, -3f, 2f), Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void Raycast_IsFoundOnOffsetAndRotatedShapes()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyMotion.Static);
        body.SetPose(new Vector3(0f, 0f, 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        // Centre (2, 0, 0) in the body's frame lands at (0, 0, 8) after the quarter turn about y.
        body.AddBox(Vector3.One, new Vector3(2f, 0f, 0f));

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The unit box centred at z = 8 has its near face at 7.5. If the offset were ignored the
        // distance would be 9.5; if it were not rotated, the box would stand at x = 2 and the ray
        // would miss it.
        Assert.Equal(7.5f, hit.Distance, 3);
    }
}
