/*
 * Drives a capsule character through floors, walls, stairs, ledges, slopes and ceilings and checks
 * where it ends up. The constructor builds a floor, sizes the player and lets it settle for ten
 * frames, so tests start from a grounded player. Most then add static boxes or a Ramp, call Walk,
 * and compare the position with one worked out from the capsule's size. Walk keeps the falling
 * speed in a field, so it carries over from one call to the next, even when a test sets the
 * position in between.
 */
using System.Numerics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class CharacterTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly PhysicsWorld _world = new();
    private readonly PhysicsCharacter _player;
    private float _verticalSpeed;

    public CharacterTests()
    {
        _world.Floor();
        _player = _world.CreateCharacter("player");
        _player.Height = 1.8f;
        _player.Radius = 0.4f;
        // Half the height, so Position is the point at the capsule's feet and a standing player
        // has a Y near zero.
        _player.Center = new Vector3(0f, 0.9f, 0f);
        _player.StepOffset = 0.3f;
        _player.SlopeLimit = 45f;
        _player.SkinWidth = 0.02f;
        _player.Position = new Vector3(0f, 0.05f, 0f);
        // Lets the player drop from 0.05 onto the floor; the tests count on it being grounded.
        Walk(Vector3.Zero, 10);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>One horizontal move, then gravity as a second move, the way the player's motor drives it.</summary>
    private void Walk(Vector3 velocity, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _player.Move(velocity * Dt);
            if (_player.IsGrounded && _verticalSpeed < 0f)
            {
                // A small downward speed keeps pressing the player to the ground, so it stays
                // grounded and follows steps and slopes down. Without the reset the speed would
                // grow for as long as it stands. After this frame's gravity it is about -2.16, a
                // move of about -0.036.
                _verticalSpeed = -2f;
            }

            _verticalSpeed -= 9.81f * Dt;
            _player.Move(new Vector3(0f, _verticalSpeed * Dt, 0f));
        }
    }

    /// <summary>A board sloping up along +z from floor level at z = <paramref name="startZ"/>.</summary>
    private void Ramp(float degrees, float startZ)
    {
        // The factor turns degrees into radians. The minus sign makes the +z end of the board
        // rise.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * 0.017453292f);
        var lowTopEdge = new Vector3(0f, 0f, startZ);
        // Works back from the wanted edge to the box centre: (0, 0.25, -10) is the middle of the
        // low top edge in the board's own space, half of 0.5 up and half of 20 back. Turning that
        // offset and subtracting it puts the edge at y = 0, z = startZ.
        var center = lowTopEdge - Vector3.Transform(new Vector3(0f, 0.25f, -10f), rotation);
        _world.StaticBox(center, new Vector3(6f, 0.5f, 20f), rotation: rotation);
    }

    [Fact]
    public void MoveAmongMoreShapesThanEverBefore_AllocatesNothing()
    {
        Walk(new Vector3(0f, 0f, 1f), 10);
        // Waits for the JIT to go quiet, so that its work isn't counted as an allocation of the
        // move.
        JitQuiet.Wait();

        // Twelve slivers in the corners of the capsule's bounds: near enough to be gathered, clear of the capsule.
        var p = _player.Position;
        foreach (var y in new[] { 0.1f, 0.9f, 1.7f })
        {
            // The nearest corner of a sliver is 0.37 out on both axes, about 0.52 from the
            // capsule's axis, which is beyond the radius of 0.4 plus the skin of 0.02.
            foreach (var (x, z) in new[] { (0.38f, 0.38f), (-0.38f, 0.38f), (0.38f, -0.38f), (-0.38f, -0.38f) })
            {
                _world.StaticBox(p + new Vector3(x, y, z), new Vector3(0.02f));
            }
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        _player.Move(new Vector3(0f, -0.001f, 0f));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The move must also leave the player almost where it was, which shows that the slivers
        // didn't push it.
        Assert.InRange(Vector3.Distance(p, _player.Position), 0f, 0.01f);
    }

    [Fact]
    public void Character_SettlesOnTheFloor_Grounded()
    {
        Assert.True(_player.IsGrounded);
        Assert.InRange(_player.Position.Y, 0f, 0.03f);
        Assert.True((_player.CollisionFlags & CollisionFlags.Below) != 0);
    }

    [Fact]
    public void Character_WalksTheFullDistanceOnFlatFloor()
    {
        Walk(new Vector3(0f, 0f, 3f), 60);

        Assert.Equal(3f, _player.Position.Z, 1);
        Assert.InRange(_player.Position.Y, 0f, 0.03f);
        Assert.True(_player.IsGrounded);
    }

    [Fact]
    public void Character_SlidesAlongAWall_ItWalksIntoAtAnAngle()
    {
        _world.StaticBox(new Vector3(1.5f, 1f, 0f), new Vector3(1f, 2f, 40f));
        var diagonal = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 3f;

        Walk(diagonal, 60);

        // The wall's near face is at x = 1, so the capsule stops at 1 - 0.4 - 0.02 = 0.58. Along z
        // it keeps its share of the speed: 3 / √2 for one second is about 2.12.
        Assert.InRange(_player.Position.X, 0.55f, 0.6f);
        Assert.InRange(_player.Position.Z, 2.0f, 2.2f);
        Assert.True(_player.IsGrounded);
    }

    [Fact]
    public void Character_StopsStillInAnInsideCorner()
    {
        _world.StaticBox(new Vector3(1.5f, 1f, 0f), new Vector3(1f, 2f, 10f));
        _world.StaticBox(new Vector3(0f, 1f, 1.5f), new Vector3(10f, 2f, 1f));
        var diagonal = Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 3f;
        Walk(diagonal, 60);
        var settled = _player.Position;

        // Pushing on into the corner for another 30 frames shows up any jitter or creep between
        // the two walls.
        Walk(diagonal, 30);

        Assert.InRange(settled.X, 0.55f, 0.6f);
        Assert.InRange(settled.Z, 0.55f, 0.6f);
        Assert.True(Vector3.Distance(settled, _player.Position) < 0.005f);
    }

    [Fact]
    public void Character_ClimbsAStairOfTheStepHeight()
    {
        // The top is at 0.3, exactly the step offset, and the front face at z = 2. The walk is 3
        // long, enough to get well onto it.
        _world.StaticBox(new Vector3(0f, 0.15f, 4f), new Vector3(4f, 0.3f, 4f));

        Walk(new Vector3(0f, 0f, 2f), 90);

        Assert.InRange(_player.Position.Y, 0.29f, 0.33f);
        Assert.True(_player.Position.Z > 2.5f);
        Assert.True(_player.IsGrounded);
    }

    [Fact]
    public void Character_ClimbsAFlightOfStairs()
    {
        for (var i = 0; i < 6; i++)
        {
            // Step i has its top at 0.2 * (i + 1) and its front at z = 2 + 0.3 * i, so the last
            // one is 1.2 high and starts at 3.5. The walk of 4 reaches it.
            _world.StaticBox(new Vector3(0f, 0.1f * (i + 1), 2f + (0.3f * i) + 4f), new Vector3(4f, 0.2f * (i + 1), 8f));
        }

        Walk(new Vector3(0f, 0f, 2f), 120);

        Assert.InRange(_player.Position.Y, 1.15f, 1.25f);
    }

    [Fact]
    public void Character_CannotClimbAWallHigherThanTheStepOffset()
    {
        _world.StaticBox(new Vector3(0f, 0.3f, 3f), new Vector3(4f, 0.6f, 2f));

        Walk(new Vector3(0f, 0f, 2f), 90);

        Assert.InRange(_player.Position.Y, 0f, 0.03f);
        // The front face is at z = 2, so the player stops at 2 - 0.4 - 0.02 = 1.58.
        Assert.InRange(_player.Position.Z, 1.5f, 1.6f);
    }

    [Fact]
    public void Character_FallsOffALedge()
    {
        _world.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        // The block was put where the player stood, so the player is set just above its top at y =
        // 2.
        _player.Position = new Vector3(0f, 2.05f, 0f);
        Walk(Vector3.Zero, 10);
        Assert.True(_player.IsGrounded);
        Assert.InRange(_player.Position.Y, 2f, 2.03f);

        Walk(new Vector3(0f, 0f, 3f), 60);

        Assert.InRange(_player.Position.Y, 0f, 0.03f);
        Assert.True(_player.Position.Z > 2.5f);
    }

    [Fact]
    public void Character_WalksUpASlopeWithinTheLimit()
    {
        Ramp(30f, startZ: 1f);

        Walk(new Vector3(0f, 0f, 3f), 90);

        // Height of the board's surface under the player. The round bottom touches the slope
        // beside its lowest point, so the feet ride about 0.06 above this at 30 degrees, plus the
        // skin.
        var expectedHeight = (_player.Position.Z - 1f) * MathF.Tan(30f * 0.017453292f);
        Assert.True(_player.Position.Z > 3.5f);
        Assert.InRange(_player.Position.Y, expectedHeight - 0.3f, expectedHeight + 0.1f);
        Assert.True(_player.IsGrounded);
    }

    [Fact]
    public void Character_CannotWalkUpASlopeSteeperThanTheLimit()
    {
        Ramp(60f, startZ: 1f);

        Walk(new Vector3(0f, 0f, 3f), 90);

        Assert.True(_player.Position.Y < 0.4f);
        Assert.True(_player.Position.Z < 1.2f);
    }

    [Fact]
    public void Character_SlidesOffASlopeSteeperThanTheLimit_Ungrounded()
    {
        Ramp(60f, startZ: 0f);
        _player.Position = new Vector3(0f, 3.5f, 2f);
        // At z = 2 the surface is at about 3.46, so the capsule starts partly inside the board.
        // These frames let it be pushed out before the slide is measured.
        Walk(Vector3.Zero, 5);
        var before = _player.Position;

        Walk(Vector3.Zero, 20);

        Assert.True(_player.Position.Y < before.Y - 0.2f);
        Assert.True(_player.Position.Z < before.Z);
        Assert.False(_player.IsGrounded);
    }

    [Fact]
    public void Character_StandsOnAGentleSlopeWithoutSliding()
    {
        Ramp(30f, startZ: 0f);
        _player.Position = new Vector3(0f, 2f, 3f);
        Walk(Vector3.Zero, 30);
        var before = _player.Position;

        Walk(Vector3.Zero, 30);

        Assert.True(_player.IsGrounded);
        Assert.Equal(before.Z, _player.Position.Z, 2);
    }

    [Fact]
    public void Character_SwitchedOff_NeitherMovesNorBlocksItsPosition_NorIsSeenByQueries()
    {
        _player.Enabled = false;

        Assert.Equal(CollisionFlags.None, _player.Move(new Vector3(0f, 0f, 5f)));
        Assert.Equal(0f, _player.Position.Z);
        // The ray passes through the spot where the player stands, so a miss means that queries
        // skip it.
        Assert.False(_world.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out _, 10f));

        _player.Position = new Vector3(7f, 0.05f, 7f);
        _player.Enabled = true;
        Walk(Vector3.Zero, 5);

        Assert.Equal(7f, _player.Position.X);
        Assert.True(_world.Raycast(new Vector3(7f, 1f, 0f), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("player", hit.Owner);
    }

    [Fact]
    public void Character_IsPushedOutOfAnObstacleItWasPlacedInside()
    {
        // The box reaches from x = 0.3 to 0.7 and the capsule out to 0.4, an overlap of 0.1.
        _world.StaticBox(new Vector3(0.5f, 1f, 0f), new Vector3(0.4f, 2f, 4f));

        _player.Move(Vector3.Zero + new Vector3(0f, -0.01f, 0f));

        // The radius is just under the capsule's 0.4, and the player's own layer is masked out, or
        // the sphere would find the player itself.
        Assert.False(_world.CheckSphere(_player.Position + new Vector3(0f, 0.9f, 0f), 0.39f, triggers: TriggerHits.Ignore,
            layerMask: ~PhysicsLayers.MaskOf(_player.Layer)));
    }

    [Fact]
    public void Character_StopsUnderALowCeiling_ReportingAbove()
    {
        _world.StaticBox(new Vector3(0f, 2.5f, 0f), new Vector3(4f, 0.2f, 4f));

        // One direct move rather than Walk, so no gravity pulls the player back down before its
        // height is read.
        var flags = _player.Move(new Vector3(0f, 1f, 0f));

        Assert.True((flags & CollisionFlags.Above) != 0);
        // Ceiling underside at 2.4, capsule 1.8 tall, kept a skin of 0.02 away.
        Assert.InRange(_player.Position.Y, 0.55f, 0.585f);
    }
}
