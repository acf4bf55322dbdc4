/*
 * Checks the physics components as a scene uses them: colliders, rigid bodies, character
 * controllers and trigger reports, and how they keep step with transforms. Tests create objects
 * through the SceneFixture, advance it with Frames or query at once, then compare hits, transforms
 * and recorded events. Queries made without a frame show which changes take effect immediately.
 * Player builds the character that several tests share, and ReportRecorder notes events as text
 * such as "enter:Player".
 */
using System.Numerics;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Physics.Tests;

public sealed class ComponentTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Raycast_NamesTheColliderAndTheObjectOwningItsBody()
    {
        var door = _f.Scene.CreateObject("Door");
        door.Transform.Position = new Vector3(0f, 0f, 5f);
        door.AddComponent<Rigidbody>().IsKinematic = true;
        var panel = _f.Box("Panel", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 0.2f), parent: door.Transform);
        var wall = _f.Box("Wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 0.2f));

        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(panel.GetComponent<BoxCollider>(), hit.Collider);
        // The hit's SceneObject is the one holding the Rigidbody, while Collider still points to
        // the child's box. The panel's near face is at 5 - 0.1 = 4.9.
        Assert.Same(door, hit.SceneObject);
        Assert.Same(door.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Equal(4.9f, hit.Distance, 3);

        // The panel reaches only to x = 1 and the wall to x = 2, so this ray passes the panel.
        // Without a Rigidbody the wall's own object is named.
        Assert.True(_f.Physics.Raycast(new Vector3(1.5f, 0f, 0f), Vector3.UnitZ, out var wallHit, 100f));
        Assert.Same(wall, wallHit.SceneObject);
        Assert.Null(wallHit.Rigidbody);
    }

    [Fact]
    public void BodyMovedBeforeItsCollidersAreBuilt_HasThemWhereItStandsNow()
    {
        // An item placed on a marker right after it was created: the collider must be where the item is.
        var item = _f.Scene.CreateObject("Key");
        item.AddComponent<Rigidbody>().IsKinematic = true;
        // Has the body made at the origin before the child exists, so that the body is older than
        // both its collider and the move that follows.
        _f.Physics.Flush();
        var child = _f.Box("Grip", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), parent: item.Transform);
        item.Transform.Position = new Vector3(0f, 0f, 6f);
        _f.Frames(2);

        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(child.GetComponent<BoxCollider>(), hit.Collider);
        // The near face of the 0.5 box at z = 6 is at 5.75. A collider built from the body's old
        // place would be missed here.
        Assert.Equal(5.75f, hit.Distance, 2);
    }

    [Fact]
    public void Queries_FollowLayerChangesAndColliderSwitchAtOnce()
    {
        var target = _f.Box("Lock", new Vector3(0f, 0f, 3f), Vector3.One, layer: PhysicsLayers.Lock);
        var mask = PhysicsLayers.MaskOf(PhysicsLayers.Lock);
        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask));

        target.Layer = PhysicsLayers.Default;
        // No frame runs between the change and the query, so the new layer has to count at once.
        Assert.False(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask));

        target.Layer = PhysicsLayers.Lock;
        target.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask));
        // The sphere encloses the whole box, so only the switched-off collider explains an empty
        // result.
        Assert.Equal(0, _f.Physics.OverlapSphere(new Vector3(0f, 0f, 3f), 4f, [], mask));
    }

    [Fact]
    public void StaticCollider_FollowsItsMovedTransformAfterAFixedStep_ScaledSizes()
    {
        var wall = _f.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        wall.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        _f.Frames(2);
        Assert.True(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var scaled, 100f));
        // A depth of 1 scaled by 4 reaches 2 to each side of z = 5, which puts the near face at 3.
        Assert.Equal(3f, scaled.Distance, 3);

        wall.Transform.Position = new Vector3(10f, 0f, 5f);
        _f.Frames(2);

        Assert.False(_f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(_f.Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void RaycastAll_AndOverlapSphere_ReturnComponents()
    {
        _f.Box("A", new Vector3(0f, 0f, 2f), Vector3.One);
        _f.Box("B", new Vector3(0f, 0f, 4f), Vector3.One);
        var hits = new List<RaycastHit>();
        var near = new List<Collider>();

        Assert.Equal(2, _f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 10f));
        Assert.Equal(["A", "B"], hits.ConvertAll(h => h.SceneObject.Name));
        // A's near face is at 1.5 and B's at 3.5, so a radius of 1.6 reaches A alone.
        Assert.Equal(1, _f.Physics.OverlapSphere(Vector3.Zero, 1.6f, near));
        Assert.Equal("A", near[0].Name);
    }

    [Fact]
    public void MeshCollider_UsesTheRenderersMeshWhenNoneIsSet()
    {
        var floor = _f.Scene.CreateObject("Floor");
        floor.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(new Vector3(10f, 1f, 10f));
        // No mesh is given to the collider, so it has to take the one on the renderer beside it.
        // The top of that box is at y = 0.5, which is 4.5 below the ray's start.
        floor.AddComponent<MeshCollider>();

        Assert.True(_f.Physics.Raycast(new Vector3(0.3f, 5f, 0.2f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
    }

    [Fact]
    public void TriggerVolume_TellsBothSides_EnterOnceStayEachStepExitOnce_AsThePlayerWalksThrough()
    {
        _f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var volume = _f.Box("Volume", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 2f));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var volumeLog = volume.AddComponent<ReportRecorder>();
        var (player, controller) = Player();
        var playerLog = player.AddComponent<ReportRecorder>();

        for (var i = 0; i < 180; i++)
        {
            // The small downward part keeps the player on the floor while it walks 0.05 a frame, 9
            // in all, from z = 0 to beyond the volume's far side at 6.
            controller.Move(new Vector3(0f, -0.05f, 0.05f));
            _f.Frames(1);
        }

        Assert.Equal(1, volumeLog.Count("enter:Player"));
        Assert.Equal(1, volumeLog.Count("exit:Player"));
        // With its radius of 0.4 the player overlaps the volume from about z = 3.6 to 6.4, some 56
        // frames, so the limit of 10 leaves wide room.
        Assert.True(volumeLog.Count("stay:Player") > 10);
        // Equal counts show that each side gets as many reports as the other, and that the
        // player's log holds nothing besides, such as hits on the floor.
        Assert.Equal(volumeLog.Events.Count, playerLog.Events.Count);
        Assert.Equal("enter:Volume", playerLog.Events[0]);
        Assert.Equal("exit:Volume", playerLog.Events[^1]);
    }

    [Fact]
    public void TriggerVolume_ReportsExit_WhenThePlayerInsideIsDeactivated()
    {
        var volume = _f.Box("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = volume.AddComponent<ReportRecorder>();
        var (player, _) = Player();
        _f.Frames(5);

        // The player leaves by being switched off, not by moving out, so the exit has to come from
        // its removal.
        player.SetActive(false);
        _f.Frames(5);

        Assert.Equal("exit:Player", log.Events[^1]);
        Assert.Equal(1, log.Count("exit:"));
    }

    [Fact]
    public void Rigidbody_HeldKinematic_FallsWhenSwitched_WritesBackAndReportsFirstContactOnce()
    {
        _f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var item = _f.Box("Key", new Vector3(0f, 2f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        var body = item.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var log = item.AddComponent<ReportRecorder>();
        _f.Frames(30);
        // Compared exactly: a held body must not drift at all.
        Assert.Equal(2f, item.Transform.Position.Y);

        body.IsKinematic = false;
        _f.Frames(120);

        Assert.InRange(item.Transform.Position.Y, 0.12f, 0.17f);
        // The item goes on lying on the floor for many steps, yet the list must hold the first
        // contact only.
        Assert.Equal(["hit:Floor"], log.Events);
    }

    [Fact]
    public void Rigidbody_SettingTheTransformOfADynamicBody_TeleportsIt()
    {
        var item = _f.Box("Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        // Without gravity the crate stays where it is put, so the position can be compared exactly
        // after the frames.
        item.AddComponent<Rigidbody>().UseGravity = false;
        _f.Frames(2);

        item.Transform.Position = new Vector3(3f, 5f, 0f);
        _f.Frames(2);

        Assert.Equal(new Vector3(3f, 5f, 0f), item.Transform.Position);
        Assert.True(_f.Physics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void KinematicBody_MovedByItsTransform_ReachesThePoseAndCarriesWhatRestsOnIt()
    {
        var platform = _f.Box("Platform", new Vector3(0f, 1f, 0f), new Vector3(6f, 0.2f, 6f));
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        // The platform's top is at 1.1 and half the crate is 0.25, so the crate starts at its rest
        // height of 1.35.
        var crate = _f.Box("Crate", new Vector3(0f, 1.35f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>();
        _f.Frames(30);

        for (var i = 0; i < 60; i++)
        {
            // Moves by 1 in total, in steps small enough for the platform to be driven to each
            // pose with a speed that friction can pass on.
            platform.Transform.Position += new Vector3(1f / 60f, 0f, 0f);
            _f.Frames(1);
        }

        // Lets the body catch up with the last transform change and come to a stop before its
        // position and speed are read.
        _f.Frames(3);
        var body = platform.GetComponent<Rigidbody>()!.Body!;
        Assert.Equal(platform.Transform.Position.X, body.Position.X, 2);
        Assert.Equal(0f, body.Velocity.Length(), 3);
        // Friction carries it (with some slip while it picks up speed); a teleported platform would leave it behind.
        Assert.InRange(crate.Transform.Position.X, 0.5f, 1.1f);
        Assert.InRange(crate.Transform.Position.Y, 1.3f, 1.4f);
    }

    [Fact]
    public void CharacterController_HoldsItsPositionWhileOn_AndTakesANewOneWhileOff()
    {
        _f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var (player, controller) = Player();
        controller.Move(new Vector3(0f, 0f, 1f));
        Assert.Equal(1f, player.Transform.Position.Z, 3);

        player.Transform.Position = new Vector3(9f, 0f, 9f);
        _f.Frames(2);
        // While the controller is on it owns the position: the value written to the transform is
        // put back to where the last Move ended.
        Assert.Equal(1f, player.Transform.Position.Z, 3);

        controller.Enabled = false;
        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0f, 0f, 5f)));
        // Has to be set while the controller is off, or it would be undone as above.
        player.Transform.Position = new Vector3(9f, 0.1f, 9f);
        controller.Enabled = true;
        _f.Frames(2);
        // Longer than the gap of 0.1 to the floor, so the move ends on the floor and grounds the
        // player.
        controller.Move(new Vector3(0f, -0.5f, 0f));

        Assert.Equal(9f, player.Transform.Position.X, 3);
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void SceneChange_EndsThePhysicsOfTheOldSceneCleanly()
    {
        _f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        _f.Box("Crate", new Vector3(0f, 2f, 0f), Vector3.One).AddComponent<Rigidbody>();
        Player();
        _f.Frames(10);

        // Changes scene while a fixed collider, a falling or resting body and a character are all
        // live, so each kind has to be taken down.
        _f.Engine.SetScene(_f.Engine.CreateScene("Next"));
        _f.Frames(2);

        Assert.Equal(0, _f.Engine.ExceptionCount);
        // The old floor lay under this ray, so a hit would mean that something of the old scene is
        // still in the world.
        Assert.False(_f.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));
    }

    [Fact]
    public void DestroyedColliders_LeaveTheWorld()
    {
        var wall = _f.Box("Wall", new Vector3(0f, 1f, 3f), Vector3.One);
        var (player, _) = Player();
        // Set before the player's first frame or move. The ray at y = 1 then crosses both the wall
        // and the player.
        player.Transform.Position = new Vector3(0f, 0f, 6f);
        _f.Frames(1);
        Assert.Equal(2, _f.Physics.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, [], 10f));

        _f.Scene.Destroy(wall);
        _f.Scene.Destroy(player);
        // The destroyed objects are given one frame to leave the world before it is queried.
        _f.Frames(1);

        Assert.Equal(0, _f.Physics.RaycastAll(new Vector3(0f, 1f, 0f), Vector3.UnitZ, [], 10f));
        // Only Jitter2's own fixed null body is left.
        Assert.Equal(1, _f.Physics.World.Jitter.RigidBodies.Count);
    }

    /// <summary>
    /// The centre is half the height, so the object's position is at the capsule's feet. It starts
    /// 0.1 above floor level and is not grounded until a Move brings it down; a test that needs a
    /// floor has to add one itself.
    /// </summary>
    private (Core.SceneObject Player, CharacterController Controller) Player()
    {
        var player = _f.Scene.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = PhysicsLayers.Player;
        player.Transform.Position = new Vector3(0f, 0.1f, 0f);
        var controller = player.AddComponent<CharacterController>();
        controller.Height = 1.8f;
        controller.Radius = 0.4f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        return (player, controller);
    }
}
