/*
 * Tests the item finder's whole path: FindItems fills five slots from the items in the scene,
 * SelectItem picks one and offers a search, and StartSearch sends a walking guide to a marker. The
 * constructor builds a player, two markers and a fully wired finder; each test then adds its own
 * items and runs a frame before calling FindItems. xUnit creates a new instance for each case, so
 * no items or guides carry over from one to the next.
 */
using System.Numerics;
using Duzidi.Game.Guidance;
using Duzidi.Game.Player;
using Duzidi.Game.Tests.Menu;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Tests.Guidance;

public class ItemFinderTests : IDisposable
{
    private readonly MenuFixture _f = new();
    private readonly ItemFinder _finder;
    private readonly SceneObject _player;

    public ItemFinderTests()
    {
        _player = _f.Obj("Player");
        _player.Tag = "Player";
        // Position and turn both differ from the defaults, so a guide spawned at the origin or
        // unrotated would fail the comparison in the search test.
        _player.Transform.Position = new Vector3(1f, 0f, 2f);
        _player.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        // The two markers lie on opposite sides of the origin, so an item near x = 9 or x = -9 has
        // one clear nearest marker.
        Marker(new Vector3(10f, 0f, 0f));
        Marker(new Vector3(-10f, 0f, 0f));

        // Activation waits until the end of this block, so the finder starts only after its fields
        // have been set.
        using (_f.Scene.DeferActivation())
        {
            _finder = _f.Obj("Finder").AddComponent<ItemFinder>();
            // The template is a parent with the navigation agent on its first child, which is why
            // the search test reads the destination from child 0 and the position from the guide
            // itself.
            _finder.walkerObj = _f.Content.Templates.AddText("Guide",
                """{ "name": "Guide", "children": [ { "name": "Walker", "components": [ { "type": "NavMeshAgent" } ] } ] }""", "test");
            _finder.buttons = new SceneObject[5];
            for (var k = 0; k < 5; k++)
            {
                var slot = _f.Obj("Slot " + k);
                // Child order matters here: the frame must be child 0, since the label is hung
                // under it, and the icon child 1, since Slot reads the sprite by that index.
                _f.Obj("Frame", slot.Transform);
                _f.Obj("Icon", slot.Transform).AddComponent<Image>();
                _f.Label("Name", slot.Transform.GetChild(0));
                _finder.buttons[k] = slot;
            }

            _finder.selectedItemImage = _f.Obj("Selected").AddComponent<Image>();
            _finder.searchButton = _f.Obj("Search", active: false);
            _finder.searchButtonNoConnection = _f.Obj("Search Offline", active: false);
            _finder.nulltemSprite = "slot_empty";
        }
    }

    private void Marker(Vector3 at)
    {
        var marker = _f.Obj("Marker");
        marker.Tag = "ItemPos";
        marker.Transform.Position = at;
    }

    /// <summary>
    /// Builds an item that counts as loose when it has no parent and was never grabbed; the two
    /// optional arguments each break one of these conditions.
    /// </summary>
    private Item Loose(string name, Vector3 at, bool grabbedBefore = false, Transform? parent = null)
    {
        var item = _f.Obj(name, parent).AddComponent<Item>();
        item._name = name;
        item.itemInventoryIcon = name + "_icon";
        item.playerInteractionRegistered = grabbedBefore;
        item.Transform.Position = at;
        return item;
    }

    /// <summary>
    /// Reads back what a slot shows: the label is searched for among the descendants because it
    /// sits below the frame, while the icon is taken directly as child 1.
    /// </summary>
    private (string Text, string Icon) Slot(int k) =>
        (_finder.buttons[k].GetComponentInChildren<Label>()!.text, _finder.buttons[k].Transform.GetChild(1).SceneObject.GetComponent<Image>()!.sprite);

    /// <summary>
    /// Searches the scene by the template's name, so it also finds a guide that the finder no
    /// longer refers to.
    /// </summary>
    private List<SceneObject> Guides()
    {
        var all = new List<SceneObject>();
        _f.Scene.GetAllObjects(all);
        return all.FindAll(o => o.Name == "Guide");
    }

    [Fact]
    public void FindItems_ListsOnlyLooseNeverGrabbedItems_AndFillsTheRestWithQuestionMarks()
    {
        // Five items are made and two must be left out: one was grabbed before, the other has a
        // parent. The remaining three keep their creation order and fill slots 0 to 2.
        Loose("Key", new Vector3(9f, 0f, 1f));
        Loose("Axe", Vector3.Zero);
        Loose("Once Held", Vector3.Zero, grabbedBefore: true);
        Loose("In Drawer", Vector3.Zero, parent: _f.Obj("Drawer").Transform);
        Loose("Fuse", Vector3.Zero);
        _f.Frames(1);
        _finder.FindItems();

        Assert.Equal(new[] { "Key", "Axe", "Fuse" }, _finder.itemsList.ConvertAll(i => i._name));
        Assert.Equal(("Key", "Key_icon"), Slot(0));
        Assert.Equal(("Fuse", "Fuse_icon"), Slot(2));
        // Slots past the end of the list show the placeholder text and the empty sprite instead of
        // keeping old content.
        Assert.Equal(("?????????", "slot_empty"), Slot(3));
        Assert.Equal(("?????????", "slot_empty"), Slot(4));

        // Slot 3 exists but the list has only indices 0 to 2, so the selection must be ignored:
        // neither button appears and no item is selected.
        _finder.SelectItem(3);
        Assert.False(_finder.searchButton!.ActiveSelf);
        Assert.False(_finder.searchButtonNoConnection!.ActiveSelf);
        Assert.Null(_finder.selectedItem);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SelectItem_OffersTheSearchOnlyOnline(bool online)
    {
        _f.Online = online;
        Loose("Key", Vector3.Zero);
        _f.Frames(1);
        _finder.FindItems();
        _finder.SelectItem(0);

        // Exactly one of the two buttons is shown, depending on the connection, while the item's
        // picture appears in both cases.
        Assert.Equal(online, _finder.searchButton!.ActiveSelf);
        Assert.Equal(!online, _finder.searchButtonNoConnection!.ActiveSelf);
        Assert.Equal("Key_icon", _finder.selectedItemImage!.sprite);
    }

    [Fact]
    public void StartSearch_SendsOneGuideFromThePlayerToTheMarkerNearestTheItem()
    {
        Loose("Key", new Vector3(9f, 0f, 1f));
        _f.Frames(1);
        _finder.FindItems();
        _finder.SelectItem(0);
        _finder.StartSearch();
        var first = _finder.currentWalker!;

        Assert.Equal(_player.Transform.Position, first.Transform.Position);
        Assert.True(Quaternion.Dot(_player.Transform.Rotation, first.Transform.Rotation) > 0.9999f);
        // The item at (9, 0, 1) is about 1.4 from the marker at x = 10 and about 19 from the one
        // at x = -10. The guide heads for the marker's own position, not the item's.
        Assert.Equal(new Vector3(10f, 0f, 0f), first.Transform.GetChild(0).SceneObject.GetComponent<NavMeshAgent>()!.Destination);
        // Starting a search resets the picture and hides the button, yet the second StartSearch
        // below still sends a guide without a new selection.
        Assert.Equal("slot_empty", _finder.selectedItemImage!.sprite);
        Assert.False(_finder.searchButton!.ActiveSelf);

        _finder.StartSearch();
        // The frame lets the removal of the first guide take effect before the scene is searched.
        _f.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Single(Guides());
        Assert.NotSame(first, _finder.currentWalker);
    }

    [Fact]
    public void StartSearch_ForADestroyedItem_ClearsTheOldGuideAndSendsNone()
    {
        var key = Loose("Key", new Vector3(-9f, 0f, 0f));
        _f.Frames(1);
        _finder.FindItems();
        _finder.SelectItem(0);
        _finder.StartSearch();
        // The item goes after it was selected and a guide was sent, so the finder still holds a
        // reference to a destroyed object when the next search starts.
        _f.Scene.Destroy(key.SceneObject);
        _f.Frames(1);
        _finder.StartSearch();
        _f.Frames(1);

        // Both checks are needed: the finder must drop its reference, and the old guide must
        // really be gone from the scene.
        Assert.Null(_finder.currentWalker);
        Assert.Empty(Guides());
    }

    public void Dispose() => _f.Dispose();
}
