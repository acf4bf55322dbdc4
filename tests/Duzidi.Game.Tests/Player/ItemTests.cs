/*
 * Follows items through their life: random placement at markers, grabbing, holding, use, release
 * and preview. Tests create or pick up items through the fixture, call the player's actions and
 * step frames, since placement, attachment, tilt and physics take effect as frames run. A frame is
 * one sixtieth of a second, which is why several checks count frames around a deadline. Use of the
 * weapon slot shows either as a spawned "Axe Hit" object or as a change on the component of the
 * held object.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Game.Player;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Tests.Player;

public sealed class ItemTests : IDisposable
{
    private readonly PlayerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An item is matched to markers by comparing its name with the marker's _itemName; the tag
    /// makes the marker findable. Several markers may share a name, and the item then picks one of
    /// them at random.
    /// </summary>
    private void Marker(string itemName, Vector3 position)
    {
        var marker = _f.Scene.CreateObject("Marker");
        marker.Tag = "ItemPosition";
        marker.Transform.Position = position;
        marker.AddComponent<RandomPosition>()._itemName = itemName;
    }

    [Fact]
    public void Placement_PicksEachOfThreeMarkersAboutAThird_AndWithoutMarkersStays()
    {
        Marker("Key", new Vector3(10f, 1f, 0f));
        Marker("Key", new Vector3(20f, 1f, 0f));
        Marker("Key", new Vector3(30f, 1f, 0f));
        // A marker for a different item. A key placed here at X = 40 would get index 3 in the
        // three-element count array and throw, so the counting loop also checks the name match.
        Marker("Fuse", new Vector3(40f, 1f, 0f));
        var keys = new List<Item>();
        for (var i = 0; i < 3000; i++)
        {
            var obj = _f.Scene.CreateObject("Key"); // no body: thousands of stacked bodies would only slow physics
            var key = obj.AddComponent<Item>();
            key._name = "Key";
            keys.Add(key);
        }

        // No marker carries this name, so the item must keep its position and must not use up a
        // random number.
        var loner = _f.NewItem("Lamp", false, new Vector3(-5f, 1f, 0f));
        var draws = _f.Engine.Random.Draws;
        _f.Frames(1);

        // Exactly one draw per key, and none for the lamp. An extra draw would shift every later
        // result of the shared random sequence.
        Assert.Equal(3000, _f.Engine.Random.Draws - draws);
        var counts = new int[3];
        foreach (var key in keys)
        {
            // Turns the marker's X into an index: 20 / 10 = 2, minus 1 gives 1. Rounding absorbs
            // small float errors before the cast, which would otherwise cut 1.9999 down to 1.
            counts[(int)MathF.Round(key.Transform.Position.X / 10f) - 1]++;
        }

        // 3000 keys over three markers gives 1000 each on average, with a standard deviation of
        // about 26, so a margin of 100 leaves room for chance but catches a biased pick.
        Assert.All(counts, c => Assert.InRange(c, 900, 1100));
        Assert.Equal(new Vector3(-5f, 1f, 0f), loner.Transform.Position);
    }

    [Fact]
    public void Grab_AttachesOnTheNextLateFrame_Release_FallsAndReportsOneLandingPerGrab()
    {
        var item = _f.PickUp("Key", false);
        var landings = 0;
        item.dropEvent = new SceneEvent();
        item.dropEvent.AddListener(() => landings++);

        // While held, the item hangs from the motor's first reference point, has its own layer and
        // a kinematic body, so physics does not pull it out of the hand.
        Assert.Same(_f.Motor.itemRefPoints[0], item.Transform.Parent);
        Assert.Equal(Item.HeldLayer, item.SceneObject.Layer);
        Assert.True(item.rg!.IsKinematic);
        Assert.True(item.playerInteractionRegistered);

        _f.Actions.ReleaseItem();
        _f.Frames(1);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(Item.DroppedLayer, item.SceneObject.Layer);
        Assert.False(item.rg.IsKinematic);

        // Three seconds let the item fall, touch down and come to rest. The count must still be 1,
        // so further contacts after the first do not fire dropEvent again.
        _f.Seconds(3f);
        Assert.Equal(1, landings);
        Assert.False(item.interactionRegistred);
        Assert.InRange(item.Transform.Position.Y, 0f, 0.5f);
    }

    [Fact]
    public void Grab_OfAnItemStillUnderAnotherObject_LeavesItThere()
    {
        var shelf = _f.Scene.CreateObject("Shelf");
        var item = _f.NewItem("Key", false, _f.Camera.Position + (_f.Camera.Forward * 2f));
        // The foreign parent is set before the touch. The grab still marks the item as held, but
        // it is not moved under the player's reference point.
        item.Transform.SetParent(shelf.Transform);
        _f.Frames(2);
        _f.Actions.TouchObject();
        _f.Frames(2);

        Assert.True(item.isGrabbed);
        Assert.Same(shelf.Transform, item.Transform.Parent);
    }

    [Fact]
    public void WeaponHolder_TiltsFortyFiveDegreesInAQuarterSecondNearAWall_AndUseIsRefused()
    {
        var axe = _f.PickUp("Axe", true);
        var template = _f.Content.Templates.AddText("Axe Hit", """{ "name": "Axe Hit" }""", "test");
        // A minimal template that holds only a name, so Scene.Find can tell whether a use spawned
        // a hit.
        _f.Actions.plDamage = template;
        _f.Box("Wall", _f.Camera.Position + new Vector3(0f, 0f, 0.7f), new Vector3(4f, 4f, 0.1f), PhysicsLayers.Walls);
        _f.Frames(2);

        // grabPointRot runs from 0 to 1 in a quarter of a second, and 1 stands for 45 degrees of
        // pitch. The two frames above have already begun the tilt, so the full value is reached
        // here.
        _f.Seconds(0.25f);
        Assert.True(_f.Actions.cameraObstacle);
        Assert.Equal(1f, _f.Actions.grabPointRot, 3);
        Assert.Equal(45f, Angles.ToEuler(_f.Actions.grabPoint!.LocalRotation).X, 1);

        _f.Actions.UseItem();
        _f.Frames(1);
        Assert.Null(_f.Scene.Find("Axe Hit"));
        Assert.True(axe.isGrabbed);

        // With the wall gone the holder needs the same quarter second to swing back, after which
        // the same call that was refused spawns its hit.
        _f.Scene.Find("Wall")!.SetActive(false);
        _f.Seconds(0.25f);
        Assert.Equal(0f, _f.Actions.grabPointRot, 3);
        _f.Actions.UseItem();
        _f.Frames(1);
        Assert.NotNull(_f.Scene.Find("Axe Hit"));
    }

    [Fact]
    public void Axe_EveryUseSpawnsAHit_WhileActionRestartsOnlyFromIdle()
    {
        var axe = _f.PickUp("Axe", true);
        axe.SceneObject.AddComponent<Animator>().Controller = _f.Controller("Axe");
        _f.Actions.plDamage = _f.Content.Templates.AddText("Axe Hit", """{ "name": "Axe Hit" }""", "test");
        _f.Frames(2);
        var anim = axe.SceneObject.GetComponent<Animator>()!;

        _f.Actions.UseItem();
        _f.Frames(6);
        // Remembers how far the swing has come after six frames. A restart by the second use would
        // put the time one frame in, below this value, so a larger value proves the swing simply
        // continued.
        var into = anim.GetCurrentStateInfo(0).NormalizedTime;
        _f.Actions.UseItem();
        _f.Frames(1);

        Assert.Equal("Action", anim.GetCurrentStateInfo(0).Name);
        Assert.True(anim.GetCurrentStateInfo(0).NormalizedTime > into);
        var hits = new List<SceneObject>();
        _f.Scene.GetAllObjects(hits);
        Assert.Equal(2, hits.Count(o => o.Name == "Axe Hit"));
        var hit = hits.First(o => o.Name == "Axe Hit");
        // Hits appear at the camera's second child, so the order of the camera's children matters.
        Assert.True(Vector3.Distance(_f.Camera.GetChild(1).Position, hit.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Preview_CoversNearlyTheWholeWayIn0Point7Seconds_ThenIsDestroyed()
    {
        var point = _f.Scene.CreateObject("Preview Point", _f.Camera);
        point.Transform.LocalPosition = new Vector3(0f, 0f, 0.6f);
        _f.Actions._itemPreviewPosition = point.Transform;
        var obj = _f.Scene.CreateObject("Note");
        obj.Transform.Position = new Vector3(10f, 1f, 10f);
        var preview = obj.AddComponent<PreviewItem>();
        // Gives the new component a frame to start before the preview is requested.
        _f.Frames(1);
        var start = Vector3.Distance(obj.Transform.Position, point.Transform.Position);

        preview.StartPreview();
        // 41 frames are about 0.683 s, just short of 0.7 s, so the object still exists and has
        // less than 1% of its way left. The two frames further down bring the total to 43, about
        // 0.717 s, past the end.
        _f.Frames(41);
        var left = Vector3.Distance(obj.Transform.Position, point.Transform.Position);
        Assert.True(left < start * 0.01f, $"{left} of {start} left");
        Assert.True(Vector3.Dot(obj.Transform.Forward, Vector3.Normalize(_f.Camera.Position - obj.Transform.Position)) > 0.99f);

        _f.Frames(2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void RemoteController_IsUsedByItsName_AndStartsThePause()
    {
        var stalker = _f.Scene.CreateObject("Stalker");
        stalker.Tag = "Enemy";
        stalker.AddComponent<Duzidi.Game.Entities.SmartFollower>();
        // Picked up as a weapon, because UseItem acts on that slot.
        var remote = _f.PickUp("Mirna Controller", true);
        var control = remote.SceneObject.AddComponent<Duzidi.Game.Entities.RemoteControllerAI>();
        _f.Frames(2);

        _f.Actions.UseItem();
        Assert.True(control.aiStunned);
        Assert.False(control.isActive);
        // The pause ends through a delayed call looked up by its method name, so renaming that
        // method means changing this string too. The checks run without a frame, so the use takes
        // effect at once.
        Assert.True(control.IsInvoking("UnPauseAI"));
    }
}
