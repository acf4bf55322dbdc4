/*
 * Backs an item search in three steps: FindItems rebuilds itemsList and fills the button slots
 * from it, SelectItem turns an index into selectedItem, and StartSearch spawns a guide for that
 * selection. The index refers to itemsList as last filled, so FindItems has to run first.
 * StartSearch also relies on the player and markers that Start looks up; without a player it sends
 * nothing. currentWalker carries the guide from one search to the next so that it can be replaced.
 */
using Duzidi.Game.Events;
using Duzidi.Game.Menu;
using Duzidi.Game.Player;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Navigation;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Guidance;

/// <summary>
/// Lists the loose items never picked up, and sends one guide over the navigation mesh from the player to the
/// "ItemPos" marker nearest the chosen item. Markers are collected once, on the first frame.
/// </summary>
public sealed class ItemFinder : Component
{
    public const string EmptySlotText = "?????????";

#pragma warning disable CS0649, CS0169 // declared with the finder for the scene data; no operation uses them
    private SceneObject? walker;
    private SceneObject? destination;
#pragma warning restore CS0649, CS0169
    private SceneObject? pl;
    public Template? walkerObj;
    public List<Item> itemsList = new();
    public Item? selectedItem;
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    public Image? selectedItemImage;
    public SceneObject? searchButton;
    public SceneObject? searchButtonNoConnection;
    public string nulltemSprite = string.Empty;
#pragma warning disable CS0649, CS0169
    private bool isMoving;
#pragma warning restore CS0649, CS0169
    public SceneObject? currentWalker;
    private SceneObject[] itemPos = Array.Empty<SceneObject>();

    /// <summary>
    /// Scratch list for the scene query, reused by each FindItems call; itemsList receives only the
    /// entries that pass the filter.
    /// </summary>
    private readonly List<Item> _found = new(16);

    public void FindItems()
    {
        itemsList.Clear();
        _found.Clear();
        Scene.FindObjectsOfType(_found);
        for (var i = 0; i < _found.Count; i++)
        {
            var item = _found[i];
            // An item counts as loose only while it has no parent and its
            // playerInteractionRegistered flag is unset.
            if (item.Transform.Parent == null && !item.playerInteractionRegistered)
            {
                itemsList.Add(item);
            }
        }

        for (var k = 0; k < buttons.Length; k++)
        {
            var slot = buttons[k];
            var text = slot.GetComponentInChildren<Label>(includeInactive: true);
            var icon = slot.Transform.ChildCount > 1 ? slot.Transform.GetChild(1).SceneObject.GetComponent<Image>() : null;
            // Slot k shows itemsList[k]. With 3 items and 5 buttons, slots 0 to 2 are filled and
            // slots 3 and 4 get the placeholder text and sprite, which also overwrites what an
            // earlier, longer list left there.
            var has = k < itemsList.Count;
            if (text != null)
            {
                text.text = has ? itemsList[k]._name : EmptySlotText;
            }

            if (icon != null)
            {
                icon.sprite = has ? itemsList[k].itemInventoryIcon : nulltemSprite;
            }
        }
    }

    public void SelectItem(int _value)
    {
        // The bound is the list's length, not the number of buttons; an index outside it hides
        // both search buttons.
        if (_value >= 0 && _value < itemsList.Count)
        {
            var online = this.InternetReachable();
            searchButton?.SetActive(online);
            searchButtonNoConnection?.SetActive(!online);
            selectedItem = itemsList[_value];
            if (selectedItemImage != null)
            {
                selectedItemImage.sprite = selectedItem.itemInventoryIcon;
            }
        }
        else
        {
            searchButton?.SetActive(false);
            searchButtonNoConnection?.SetActive(false);
        }
    }

    /// <summary>Sends a fresh guide toward the chosen item; an item destroyed since it was chosen sends none.</summary>
    public void StartSearch()
    {
        if (selectedItemImage != null)
        {
            selectedItemImage.sprite = nulltemSprite;
        }

        searchButton?.SetActive(false);
        searchButtonNoConnection?.SetActive(false);
        // The previous guide goes before the checks below, so a search that ends early leaves no
        // guide in the scene.
        if (currentWalker != null)
        {
            Scene.Destroy(currentWalker);
            currentWalker = null;
        }

        if (selectedItem == null || selectedItem.IsDestroyed || selectedItem.SceneObject.IsDestroyed || walkerObj == null || pl == null)
        {
            return;
        }

        // Distance is measured from the item, not from the player, and the guide walks to the
        // marker rather than to the item itself.
        IFindClosest.FindObjectByDistance(itemPos, selectedItem.Transform, out var marker);
        if (marker == null)
        {
            Log.Warning("Item finder: no \"ItemPos\" marker to lead to");
            return;
        }

        var guide = Scene.Instantiate(walkerObj, pl.Transform.Position, pl.Transform.Rotation);
        // The agent is looked for on the template's first child, not on its root.
        if (guide.Transform.ChildCount > 0 && guide.Transform.GetChild(0).SceneObject.GetComponent<NavMeshAgent>() is { } agent)
        {
            agent.SetDestination(marker.Position);
        }

        // Stored even when no agent was found, so that the next search still removes this guide.
        currentWalker = guide;
    }

    protected override void Start()
    {
        pl = Scene.FindWithTag("Player");
        itemPos = Scene.FindObjectsWithTag("ItemPos");
    }
}
