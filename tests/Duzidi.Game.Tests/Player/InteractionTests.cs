/*
 * Checks what the player can aim at, hold and use, from the prompt on screen to the effect of a
 * touch. A test places a tagged object ahead of the camera through Target, runs frames so the aim
 * is evaluated, then reads the text, the icon and the canInteract flag, or calls TouchObject and
 * looks at the result. State lives in one fixture that xUnit recreates for every test, so
 * picked-up items, money and timers do not carry over. Frames advance simulated time, so timer
 * tests depend on the sum of the steps they run.
 */
using System.Numerics;
using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Player;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Player;

public sealed class InteractionTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>An object of the given tag ahead, dressed with what the tag needs (on itself or its parent).</summary>
    private SceneObject Target(string tag, string state)
    {
        switch (tag)
        {
            // These two tags split the object: the component sits on the root, while the tag and
            // collider sit on the child that gets returned. A test that needs the component must
            // therefore go to the parent.
            case "Furniture" or "Door":
                var root = _f.Scene.CreateObject("Root");
                var child = _f.Ahead("Collider", tag, parent: root.Transform);
                if (tag == "Furniture")
                {
                    root.AddComponent<InteractiveFurniture>().isOpen = state == "open";
                }
                else
                {
                    var door = root.AddComponent<DoorScripts>();
                    door.isOpen = state == "open";
                    _f.Frames(1); // the door's own lock check runs on its first frame
                    door.isLocked = state == "locked";
                }

                return child;
            // A tag without a case below, such as Money, HideSpot or Crate, yields a bare tagged
            // object. A caller that needs a component on it has to add it, as the money test does.
            default:
                var obj = _f.Ahead("Target", tag);
                switch (tag)
                {
                    case "Event":
                        obj.AddComponent<PlayerEvent>().eventID = "Ring the bell";
                        break;
                    case "Item":
                        obj.AddComponent<Item>()._name = "Old Key";
                        break;
                    case "LockEvent":
                        var l = obj.AddComponent<LockEvent>();
                        l.keyName = "Red Key";
                        l.keyRequestText = "I need a red key";
                        break;
                    case "Description":
                        obj.AddComponent<ObjectDescription>()._text = "A dusty painting";
                        break;
                }

                return obj;
        }
    }

    /// <summary>
    /// State matters to Furniture and Door alone; the other rows pass an empty string. Key and
    /// Crate both expect an empty prompt and the same icon, so only the last column tells a usable
    /// object from an unusable one.
    /// </summary>
    [Theory]
    [InlineData("HideSpot", "", "Hide...", "keep", false)]
    [InlineData("Furniture", "closed", "Open...", "interact", true)]
    [InlineData("Furniture", "open", "Close...", "interact", true)]
    [InlineData("Event", "", "Ring the bell", "interact", true)]
    [InlineData("Money", "", "Pick up the button...", "money", true)]
    [InlineData("MoneyBag", "", "Pick up the bag...", "money", true)]
    [InlineData("Item", "", "Old Key", "money", true)]
    [InlineData("LockEvent", "", "I need a red key", "lock", true)]
    [InlineData("ThirdEyePicture", "", "Look through the puppets' eyes...", "interact", true)]
    [InlineData("Door", "closed", "Open...", "door", true)]
    [InlineData("Door", "open", "Close...", "door", true)]
    [InlineData("Door", "locked", "The door is blocked...", "door", true)]
    [InlineData("Description", "", "A dusty painting", "description", false)]
    [InlineData("Key", "", "", "interact", true)]
    [InlineData("Crate", "", "", "interact", false)]
    public void Prompt_FollowsTheTagTable(string tag, string state, string prompt, string icon, bool offered)
    {
        // A marker value written before the frame: the HideSpot row expects it back, which proves
        // that this tag leaves the icon untouched, while the other rows prove that it was
        // overwritten.
        _f.Actions.currentIcon = "keep";
        Target(tag, state);
        _f.Frames(1);

        Assert.Equal(prompt, _f.Info.text);
        Assert.Equal(icon, _f.Actions.currentIcon);
        Assert.Equal(offered, _f.Actions.canInteract);
    }

    [Fact]
    public void Prompt_AimingAtNothingClearsTextAndControl_ButKeepsTheIcon()
    {
        var money = Target("Money", "");
        _f.Frames(1);
        // Deactivating the target leaves nothing to aim at. The text and the flag must then reset,
        // but the icon stays at the "money" set in the first frame.
        money.SetActive(false);
        _f.Frames(2);

        Assert.Equal(string.Empty, _f.Info.text);
        Assert.False(_f.Actions.canInteract);
        Assert.Equal("money", _f.Actions.currentIcon);
    }

    /// <summary>
    /// The second row differs from the lock's key name in letter case alone, so the comparison has
    /// to be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Red Key", true)]
    [InlineData("red key", false)]
    [InlineData("Blue Key", false)]
    public void Lock_OpensOnlyForTheExactKeyName_AndConsumesItWithDestroyItem(string held, bool opens)
    {
        // The key is in hand before the lock appears, so the frame below already computes the
        // prompt with the held item: "Use Red Key" on a match, the lock's own request text
        // otherwise.
        var key = _f.PickUp(held, false);
        var lockObject = Target("LockEvent", "");
        var lockEvent = lockObject.GetComponent<LockEvent>()!;
        lockEvent.destroyItem = true;
        var unlocked = 0;
        lockEvent.unlockEvent = new Duzidi.Platform.Content.SceneEvent();
        lockEvent.unlockEvent.AddListener(() => unlocked++);
        _f.Frames(1);

        Assert.Equal(opens ? "Use Red Key" : "I need a red key", _f.Info.text);
        Assert.Equal(opens ? "unlock" : "lock", _f.Actions.currentIcon);

        _f.Actions.TouchObject();
        // Destruction and the emptied slot are checked after a frame has passed, not straight
        // after the touch.
        _f.Frames(1);
        Assert.Equal(opens ? 1 : 0, unlocked);
        Assert.Equal(opens, key.SceneObject.IsDestroyed);
        Assert.Equal(opens, _f.Actions.currentItem == null);
        // A successful unlock strips the tag, so the object no longer counts as a lock when aimed
        // at. A wrong key leaves the tag, the held item and the listener count unchanged.
        Assert.Equal(opens ? SceneObject.Untagged : "LockEvent", lockObject.Tag);
    }

    [Fact]
    public void Slots_ASecondItemDropsTheFirst_AWeaponDoesNot()
    {
        // The flag passed to PickUp selects one of two independent slots. Key then Axe fills both;
        // Fuse pushes out Key but leaves Axe; Gun pushes out Axe but leaves Fuse.
        var first = _f.PickUp("Key", false);
        var weapon = _f.PickUp("Axe", true);
        Assert.Same(first, _f.Actions.currentItem);
        Assert.True(first.isGrabbed);
        Assert.Same(weapon, _f.Actions.currentWeapon);

        var second = _f.PickUp("Fuse", false);
        Assert.Same(second, _f.Actions.currentItem);
        Assert.False(first.isGrabbed);
        Assert.True(weapon.isGrabbed);

        var gun = _f.PickUp("Gun", true);
        Assert.False(weapon.isGrabbed);
        Assert.True(second.isGrabbed);
        Assert.Same(gun, _f.Actions.currentWeapon);
    }

    [Fact]
    public void Money_DuringABlessingCountsDouble_AndShowsTheUndoubledGain()
    {
        _f.Actions.AcceptBlessing();
        var coin = Target("Money", "");
        // Target gives a Money object no component, so the amount is added here, before the touch
        // reads it. With the blessing active, 5 is banked as 10 while the gain label still reads
        // "+ 5".
        coin.AddComponent<Money>().amount = 5;
        _f.Frames(1);
        _f.Actions.TouchObject();

        Assert.Equal(10, _f.State.moneyInGame);
        Assert.Equal("10", _f.MoneyText.text);
        Assert.Equal("+ 5", _f.MoneyGain.text);
        Assert.False(coin.ActiveSelf);

        // This object has a Money component but is given no tag, and AddMoney must ignore it: the
        // total stays at 10 instead of growing by 7 or, doubled, by 14.
        var other = _f.Scene.CreateObject("Not money");
        other.AddComponent<Money>().amount = 7;
        _f.Actions.AddMoney(other);
        Assert.Equal(10, _f.State.moneyInGame);
    }

    [Fact]
    public void Blessing_ASecondOneDoesNotExtendTheFirst()
    {
        // The check falls 15.1 s after the first blessing and only 5.1 s after the second.
        // Doubling is already off by then, so the first timer alone decides the end.
        _f.Actions.AcceptBlessing();
        _f.Seconds(10f);
        _f.Actions.AcceptBlessing();
        _f.Seconds(5.1f);
        Assert.False(_f.Actions.doubleCoins);
    }

    [Fact]
    public void Event_IsUsedOnce_BecauseItsColliderSwitchesOff()
    {
        var obj = Target("Event", "");
        var runs = 0;
        var ev = obj.GetComponent<PlayerEvent>()!;
        ev.customEvent = new Duzidi.Platform.Content.SceneEvent();
        ev.customEvent.AddListener(() => runs++);

        _f.Actions.TouchObject();
        _f.Frames(1);
        // The second touch is aimed exactly like the first. The counter stays at 1 because the
        // used object can no longer be hit.
        _f.Actions.TouchObject();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ThirdEye_ShowsTheNearestStalkersCamera_AndAnEarlierViewsEndEndsALaterOne()
    {
        // Builds an enemy on the X axis with an inactive camera object as its child. The child is
        // returned because its active flag shows whose view is on.
        SceneObject Stalker(string name, float x)
        {
            var s = _f.Scene.CreateObject(name);
            s.Tag = "Enemy";
            s.Transform.Position = new Vector3(x, 0f, 0f);
            var eye = _f.Scene.CreateObject(name + " Eye", s.Transform);
            eye.SetActive(false);
            s.AddComponent<SmartFollower>()._camera = eye;
            return eye;
        }

        // The distant enemy is created first, so simply taking the first enemy found would fail
        // the test; distance has to decide.
        var far = Stalker("Far", 20f);
        var near = Stalker("Near", 5f);
        var overlay = _f.Scene.CreateObject("Third Eye UI");
        overlay.SetActive(false);
        _f.State.thirdEyeUI = overlay;

        _f.Actions.ShowMirnaView();
        Assert.True(near.ActiveSelf);
        Assert.False(far.ActiveSelf);
        Assert.True(overlay.ActiveSelf);
        // The player's own camera object is switched off for the length of the view and must be
        // back on once it ends.
        Assert.False(_f.Camera.SceneObject.ActiveSelf);

        // The second view starts 3 s after the first and is checked at 5.1 s, when it is only 2.1
        // s old. It is closed all the same, because the end scheduled by the first view is still
        // pending.
        _f.Seconds(3f);
        _f.Actions.ShowMirnaView();
        _f.Seconds(2.1f);
        Assert.False(near.ActiveSelf);
        Assert.False(overlay.ActiveSelf);
        Assert.True(_f.Camera.SceneObject.ActiveSelf);
        Assert.Null(_f.Actions.currentEntity);
    }

    [Fact]
    public void Hiding_PromptReadsGoOut_AndTheHeldItemIsHiddenUntilLeaving()
    {
        var key = _f.PickUp("Key", false);
        // The renderers are added so the test has an Enabled flag to read on each held object.
        // Hiding turns off the item's mesh but not the weapon's.
        var mesh = key.SceneObject.AddComponent<Duzidi.Platform.Graphics.MeshRenderer>();
        var weapon = _f.PickUp("Axe", true);
        var weaponMesh = weapon.SceneObject.AddComponent<Duzidi.Platform.Graphics.MeshRenderer>();
        var spot = _f.Ahead("Bed", "HideSpot", 1f, layer: PhysicsLayers.HideSpot);
        // Hiding takes the view to the spot's first child, so the spot needs one before HidePlayer
        // is called.
        _f.Scene.CreateObject("Anchor", spot.Transform);
        _f.Frames(1);

        _f.Motor.HidePlayer();
        _f.Frames(1);
        Assert.Equal("Go Out", _f.Info.text);
        Assert.False(_f.Actions.canInteract);
        Assert.False(mesh.Enabled);
        Assert.True(weaponMesh.Enabled);

        // No frame runs between leaving and the check, so GoOut itself has to show the mesh again.
        _f.Motor.GoOut();
        Assert.True(mesh.Enabled);
    }
}
