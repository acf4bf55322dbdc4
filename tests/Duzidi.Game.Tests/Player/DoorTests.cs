/*
 * Tests a two-leaf door: which way it swings, how long it refuses a new interaction, and how a
 * nearby lock blocks it. Door builds it three units ahead of the player, with silent audio and
 * optional leaves, and Swing reads a leaf's angle. Tests interact either through the player's aim
 * with TouchObject or by calling the door directly, then let slightly over a second pass for the
 * swing. A lock collider has to exist before the door does, because the door looks for it when it
 * starts.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Player;

public sealed class DoorTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A door at z = 3 whose up axis points along z (toward +z), leaves swinging about their local y.</summary>
    private DoorScripts Door(bool left = true, bool right = true)
    {
        var root = _f.Scene.CreateObject("Door");
        root.Transform.Position = new Vector3(0f, 1f, 3f);
        root.Transform.Rotation = Angles.Euler(90f, 0f, 0f);
        var door = root.AddComponent<DoorScripts>();
        _f.Scene.CreateObject("Blocker", root.Transform); // the first child changes layer during a swing
        door.leftDoor = left ? _f.Scene.CreateObject("Left", root.Transform).Transform : null;
        door.rightDoor = right ? _f.Scene.CreateObject("Right", root.Transform).Transform : null;
        // The solid part the player aims at. It is a child of the turned root, so its world
        // rotation is reset further down to keep the thin side along z, facing the player.
        var panel = _f.Box("Panel", root.Transform.Position, new Vector3(2f, 2f, 0.1f), PlayerFixture.InteractLayer, "Door", root.Transform);
        door.angleL = door.angleR = DoorScripts.RotationAngle._Y;
        door.lockMask = PhysicsLayers.MaskOf(PhysicsLayers.Lock);
        door.lockClip = root.AddComponent<AudioSource>();
        door.lockClip.PlayOnAwake = false;
        // 48000 samples at 48000 Hz make one second of silence, long enough to be still playing
        // when the second interaction comes ten frames later.
        door.lockClip.Clip = AudioClip.FromSamples("knock", new float[48000], 1, 48000);
        panel.Transform.Rotation = Quaternion.Identity;
        // Lets the door start and look for a lock, and lets the player's aim find the panel.
        _f.Frames(2);
        return door;
    }

    /// <summary>
    /// Wraps the angle so that a swing of 270 degrees reads as -90. A missing leaf gives NaN, which
    /// matches none of the expected angles.
    /// </summary>
    private static float Swing(Transform? leaf) => leaf == null ? float.NaN : Angles.Wrap180(Angles.ToEuler(leaf.LocalRotation).Y);

    [Fact]
    public void Interact_OpensAwayFromThePlayer_RefusesWithinASecond_AndClosesBack()
    {
        var door = Door();
        Assert.Equal("Open...", _f.Info.text);
        _f.Actions.TouchObject(); // the player stands on the −up side
        Assert.True(door.isOpen);
        Assert.False(door.canInteract);
        Assert.Equal(DoorScripts.SwingingLayer, door.Transform.GetChild(0).SceneObject.Layer);
        Assert.Equal(1f, door.doorRot);

        _f.Seconds(0.5f);
        // Half a second in, the door is still swinging, so this touch must change nothing.
        _f.Actions.TouchObject();
        Assert.True(door.isOpen);

        // Brings the total to 1.05 seconds, just past the second during which the door refuses.
        _f.Seconds(0.55f);
        Assert.True(door.canInteract);
        Assert.Equal(PhysicsLayers.Default, door.Transform.GetChild(0).SceneObject.Layer);
        // Compared in whole degrees, since the swing need not end on the exact angle. The leaves
        // turn in opposite directions, hence 90 and -90.
        Assert.Equal(90f, Swing(door.leftDoor), 0);
        Assert.Equal(-90f, Swing(door.rightDoor), 0);

        _f.Frames(1);
        Assert.Equal("Close...", _f.Info.text);
        _f.Actions.TouchObject();
        _f.Seconds(1.05f);
        Assert.False(door.isOpen);
        Assert.Equal(0f, Swing(door.leftDoor), 0);
        Assert.Equal(0f, Swing(door.rightDoor), 0);
    }

    [Fact]
    public void Interact_FromThePlusUpSide_SwingsTheOtherWay_AndARightLeafAloneWorks()
    {
        var door = Door(left: false);
        // The door stands at z = 3, so z = 6 puts the player on its far side. The direction flips
        // to -1 and the right leaf goes to 90 instead of -90.
        _f.Motor.TeleportTo(new Vector3(0f, 0.05f, 6f));
        _f.Frames(1);
        door.DoorInteract();
        _f.Seconds(1.05f);

        Assert.Equal(-1f, door.doorRot);
        Assert.True(door.openFront);
        Assert.Equal(90f, Swing(door.rightDoor), 0);
    }

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    public void LockCheck_FindsALockColliderWithinFourUnits(float nearest, bool locked)
    {
        // The cube is 0.5 wide, so adding 0.25 to its centre puts the near face at the tested
        // distance. For 3.9 the centre is at 4.15, beyond four units, and the door still counts as
        // locked: the collider's surface decides, not its centre.
        _f.Box("Lock", new Vector3(nearest + 0.25f, 1f, 3f), new Vector3(0.5f, 0.5f, 0.5f), PhysicsLayers.Lock);
        _f.Frames(1);
        var door = Door();
        Assert.Equal(locked, door.isLocked);
        door.DoorInteract();
        Assert.Equal(!locked, door.isOpen);
    }

    [Fact]
    public void LockedDoor_PlaysItsSoundOncePerInteraction_AndOpensAtOnceAfterTheLockIsGone()
    {
        var lockObject = _f.Box("Lock", new Vector3(1.5f, 1f, 3f), new Vector3(0.5f, 0.5f, 0.5f), PhysicsLayers.Lock);
        _f.Frames(1);
        var door = Door();
        Assert.True(door.isLocked);
        _f.Frames(1);
        Assert.Equal("The door is blocked...", _f.Info.text);

        door.DoorInteract();
        Assert.True(door.lockClip!.IsPlaying);
        // The clip position must have moved on after the second interaction; a restart would have
        // set it back.
        var time = door.lockClip.Time;
        _f.Frames(10);
        door.DoorInteract();
        Assert.True(door.lockClip.Time > time); // not restarted
        Assert.False(door.isOpen);

        // Changing the layer takes the collider out of the door's lock mask. The door does not
        // notice by itself, so the text stays until the next interaction, which searches again and
        // opens in the same call.
        lockObject.Layer = PhysicsLayers.Default;
        _f.Frames(1);
        Assert.Equal("The door is blocked...", _f.Info.text);
        _f.Actions.TouchObject();
        Assert.False(door.isLocked);
        Assert.True(door.isOpen);
    }

    [Fact]
    public void AI_Interaction_OpensToPlusNinetyWhereverTheCreatureIs_ButNotALockedDoor()
    {
        var door = Door();
        // From here a player's interaction would turn the left leaf the other way. The creature's
        // opens it to 90 regardless of side.
        _f.Motor.TeleportTo(new Vector3(0f, 0.05f, 6f));
        _f.Frames(1);
        door.AI_Interaction();
        _f.Seconds(1.05f);
        Assert.Equal(90f, Swing(door.leftDoor), 0);

        // There is no lock collider in this scene, so the refusal rests on the flag alone. The
        // open state and direction are reset by hand so that any change would show.
        door.isLocked = true;
        door.isOpen = false;
        door.doorRot = 0f;
        door.AI_Interaction();
        Assert.False(door.isOpen);
        Assert.Equal(0f, door.doorRot);
    }
}
