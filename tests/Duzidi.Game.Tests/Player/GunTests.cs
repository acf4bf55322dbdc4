/*
 * Tests the gun as a held weapon: ammunition, shot range and layers, animation states, and the aim
 * cursor and counter that go with it. The constructor builds a lying gun with hidden displays, and
 * Hold puts it in the player's hand. UseItem then fires at once, while the bullet mesh and the
 * counter follow on the next frame, so tests run a frame before reading them.
 */
using System.Numerics;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Player;

public sealed class GunTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    private readonly Gun _gun;
    private readonly Animator _anim;
    private readonly MeshRenderer _bullet;

    public GunTests()
    {
        // Cursor and counter begin hidden, so seeing them active later proves that the held gun
        // switched them on.
        var cursor = _f.Scene.CreateObject("Aim Cursor");
        cursor.SetActive(false);
        _f.State.aimCursor = cursor;
        var ammo = _f.Scene.CreateObject("Ammo");
        _f.State.ammoDisplay = ammo.AddComponent<Label>();
        ammo.SetActive(false);

        // Placed off to the side and behind, away from what the player is aiming at.
        var item = _f.NewItem("Gun", true, new Vector3(5f, 0.5f, -5f));
        _gun = item.SceneObject.AddComponent<Gun>();
        _anim = item.SceneObject.AddComponent<Animator>();
        _anim.Controller = _f.Controller("Gun");
        _bullet = _f.Scene.CreateObject("Bullet", item.Transform).AddComponent<MeshRenderer>();
        _gun.bulletMesh = _bullet;
        // Walls and enemies can be hit. The Item layer is left out, which the last row of the
        // range test relies on.
        _gun.shootMask = PhysicsLayers.MaskOf(PhysicsLayers.Walls) | PhysicsLayers.MaskOf(PhysicsLayers.Enemy);
        var click = AudioClip.FromSamples("click", new float[4800], 1, 48000);
        _gun.noAmmoSound = click;
        _gun.shootSound = click;
        _gun.bulletDeviate = click;
        _f.Frames(2);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes the gun without aiming at it. Both steps are needed: Grab changes the item, while
    /// currentWeapon is what the player's actions use. The frames let the gun show its displays.
    /// </summary>
    private void Hold()
    {
        item().Grab();
        _f.Actions.currentWeapon = item();
        _f.Frames(2);

        Item item() => _gun.SceneObject.GetComponent<Item>()!;
    }

    /// <summary>
    /// Puts a target on the camera's line of sight, fires once and returns how often its event ran.
    /// The frame before the shot lets the new collider take effect.
    /// </summary>
    private int Hits(float distance, int layer)
    {
        var target = _f.Box("Target", _f.Camera.Position + (_f.Camera.Forward * distance), new Vector3(2f, 2f, 0.2f), layer);
        var shootTarget = target.AddComponent<ShootTarget>();
        var hits = 0;
        shootTarget.shootEvent = new SceneEvent();
        shootTarget.shootEvent.AddListener(() => hits++);
        _f.Frames(1);
        // Loaded just before firing, so a result of 0 means a miss and not an empty gun.
        _gun.ammoCount = 5;
        _f.Actions.UseItem();
        return hits;
    }

    [Fact]
    public void OneCartridge_ShootsOnce_ThenClicks_AndTheBulletDisappears()
    {
        Hold();
        _gun.ammoCount = 1;
        _f.Frames(1);
        Assert.True(_bullet.Enabled);
        Assert.True(_f.State.aimCursor!.ActiveSelf);
        Assert.True(_f.State.ammoDisplay!.SceneObject.ActiveSelf);
        Assert.Equal("1", _f.State.ammoDisplay.text);

        _f.Actions.UseItem();
        Assert.Equal(0, _gun.ammoCount);
        Assert.Equal("Shoot", _anim.GetCurrentStateInfo(0).Name);
        // The shot has already lowered the count, but the mesh and the text change in this frame.
        _f.Frames(1);
        Assert.False(_bullet.Enabled);
        Assert.Equal("0", _f.State.ammoDisplay.text);

        _f.Actions.UseItem(); // still in "Shoot": refused
        Assert.Equal("Shoot", _anim.GetCurrentStateInfo(0).Name);
        // Waits out the Shoot state, since the gun refuses to act during it. The next use then
        // finds no cartridge and clicks.
        _f.Seconds(0.5f);
        _f.Actions.UseItem();
        Assert.Equal("No Ammo", _anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(0, _gun.ammoCount);
    }

    [Fact]
    public void NegativeAmmo_ReadsAsEmpty_AndIsResetToZero()
    {
        Hold();
        // A count below zero takes the same path as an empty gun, and using it writes 0 back.
        _gun.AddAmmo(-3);
        _f.Actions.UseItem();
        Assert.Equal(0, _gun.ammoCount);
        Assert.Equal("No Ammo", _anim.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// The enemy rows place the end of the range between 500 and about 1000 units. The third row is
    /// near enough but on a layer outside the mask.
    /// </summary>
    [Theory]
    [InlineData(500f, PhysicsLayers.Enemy, 1)]
    [InlineData(1001f, PhysicsLayers.Enemy, 0)]
    [InlineData(20f, PhysicsLayers.Item, 0)]
    public void Shot_HitsATargetWithinRangeOnTheMask(float distance, int layer, int hits)
    {
        Hold();
        Assert.Equal(hits, Hits(distance, layer));
    }

    [Fact]
    public void Release_WithDropOnItsEvent_LeavesCursorAndCounterHidden()
    {
        Hold();
        var item = _gun.SceneObject.GetComponent<Item>()!;
        item.disequipEvent = new SceneEvent();
        // Hooks Drop to the release event, so both run in one release. The three frames afterwards
        // would expose an update that shows the cursor or counter again.
        item.disequipEvent.AddListener(_gun.Drop);
        _f.Actions.ReleaseWeapon();
        _f.Frames(3);
        Assert.False(_f.State.aimCursor!.ActiveSelf);
        Assert.False(_f.State.ammoDisplay!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Drop_HidesCursorAndCounter_ALyingGunShowsNothing()
    {
        _f.Frames(2);
        Assert.False(_f.State.aimCursor!.ActiveSelf);
        Hold();
        Assert.True(_f.State.aimCursor.ActiveSelf);
        // Hides both displays at once; no frame passes before the checks.
        _gun.Drop();
        Assert.False(_f.State.aimCursor.ActiveSelf);
        Assert.False(_f.State.ammoDisplay!.SceneObject.ActiveSelf);
    }
}
