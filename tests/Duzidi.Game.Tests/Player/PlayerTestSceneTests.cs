/*
 * Plays a loaded scene from start to finish by teleporting the player, aiming the view and calling
 * the interaction methods directly, with no input device involved. Load must come first, as it
 * creates the fixture and finds the two player components that everything else uses. Face then
 * sets up each interaction, and frames are run so that its effects can be checked.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Tests.Player;

/// <summary>The "PlayerTest" scene, played through its main road: key, padlock, locked door, gun and target.</summary>
public sealed class PlayerTestSceneTests : IDisposable
{
    private GameFixture _f = null!;
    private PlayerMotor _motor = null!;
    private PlayerActions _actions = null!;

    /// <summary>
    /// The component lookups come after a few frames of the loaded scene. A missing component would
    /// not fail here but at its first use.
    /// </summary>
    private void Load(ulong seed)
    {
        _f = new GameFixture(seed);
        _f.Engine.GetModule<SceneLoader>().LoadNow("PlayerTest");
        _f.Frames(3);
        _motor = _f.Scene.FindObjectOfType<PlayerMotor>()!;
        _actions = _f.Scene.FindObjectOfType<PlayerActions>()!;
    }

    /// <summary>
    /// The fixture is still null if a test ends before Load has created it.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    /// <summary>Stands <paramref name="distance"/> away from a point on the floor plan and turns the view onto it.</summary>
    private void Face(Vector3 target, float distance, Vector3 from)
    {
        // Only the floor direction from the given point to the target counts. For a target at (0,
        // 1, 10), a start at (0, 0, 9) and distance 1.2, the direction is (0, 0, 1) and the player
        // stands at (0, 0.05, 8.8). The two points must differ in X or Z, or the normalized vector
        // is not a number.
        var flat = Vector3.Normalize(new Vector3(target.X - from.X, 0f, target.Z - from.Z));
        var stand = new Vector3(target.X, 0.05f, target.Z) - (flat * distance);
        _motor.TeleportTo(stand);
        _f.Frames(2);
        // Turning the view can move the eye, so the angles are worked out again from its new
        // position after each 0.6 seconds of settling.
        for (var i = 0; i < 4; i++)
        {
            var eye = _motor.mainCam!.Position;
            var d = target - eye;
            // Yaw 0 looks along +Z and grows towards +X, so an offset of (1, 0, 1) gives 45
            // degrees; pitch is positive upwards.
            _motor.camX = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
            _motor.camY = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Angles.Rad2Deg;
            _f.Seconds(0.6f);
        }
    }

    [Theory]
    [InlineData(1ul)] // key on the table
    [InlineData(2ul)]
    [InlineData(5ul)] // key on the shelf
    public void KeyOpensThePadlock_ThenTheRangeDoorOpens_AndTheGunHitsTheTarget(ulong seed)
    {
        Load(seed);
        var key = _f.Scene.FindObjectsOfType<Item>().First(i => i._name == "Red Key");
        var markers = _f.Scene.FindObjectsWithTag("ItemPosition");
        Assert.Contains(markers, m => Vector3.Distance(m.Transform.Position, key.Transform.Position) < 1e-3f);

        Face(key.Transform.Position, 1.2f, Vector3.Zero);
        // The label is checked before touching, which proves that the aim is on the key.
        Assert.Equal("Red Key", _f.Scene.FindWithTag("Info")!.GetComponent<Duzidi.Platform.UI.Label>()!.text);
        _actions.TouchObject();
        _f.Frames(2);
        Assert.Same(key, _actions.currentItem);

        var door = _f.Scene.Find("Range Door")!.GetComponent<DoorScripts>()!;
        Assert.True(door.isLocked);
        var padlock = _f.Scene.Find("Padlock")!;
        // The key must still be held here: this touch uses it up, leaving the hand empty and the
        // padlock untagged.
        Face(padlock.Transform.Position, 1.2f, new Vector3(0f, 0f, 9f));
        _actions.TouchObject();
        _f.Frames(2);
        Assert.Equal(SceneObject.Untagged, padlock.Tag);
        Assert.Null(_actions.currentItem);
        Assert.True(key.SceneObject.IsDestroyed);

        Face(door.Transform.Position + new Vector3(-0.6f, 0.3f, 0f), 1.5f, new Vector3(-0.6f, 0f, 9f));
        // No frame runs between this touch and the checks, so the door must already count as open
        // when the call returns.
        _actions.TouchObject();
        Assert.False(door.isLocked);
        Assert.True(door.isOpen);
        _f.Seconds(1.1f);

        // The gun ends up in currentWeapon, a slot separate from the currentItem that held the
        // key.
        var gun = _f.Scene.FindObjectsOfType<Item>().First(i => i._name == "Gun");
        Face(gun.Transform.Position, 1.0f, new Vector3(-4.6f, 0f, 0f));
        _actions.TouchObject();
        _f.Frames(2);
        Assert.Same(gun, _actions.currentWeapon);

        var target = _f.Scene.Find("Target")!;
        Face(target.Transform.Position, 5f, new Vector3(1.5f, 0f, 14f));
        _actions.UseItem();
        _f.Frames(1);
        Assert.False(target.ActiveSelf);
        Assert.Equal(2, gun.SceneObject.GetComponent<Gun>()!.ammoCount);
    }
}
