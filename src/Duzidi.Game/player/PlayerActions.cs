/*
 * Turns what the player looks at into prompts, pickups and world actions. Start finds the labels,
 * motor, input and game state; Update then casts a ray from the camera to set the prompt, its icon
 * and canInteract. TouchObject casts the same ray again and dispatches on the tag, so the prompt
 * and the action are decided separately and their tag cases must be kept in step. The item slot
 * also serves as the key for lock events. Timed effects, the money blessing and the third-eye
 * view, are ended by delayed calls made by method name.
 */
using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Flow;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Player;

/// <summary>
/// Acts on the world by looking at it: the interaction ray, the prompt and its icon, the interact dispatch by tag,
/// money with the blessing, the third-eye view, and the two hand slots (see the item half of this class).
/// </summary>
public sealed partial class PlayerActions : Component
{
    public Transform? _camera;
    public Transform? _itemPreviewPosition;
    public GameStateManager? _mg;
    public InputManager? _input;
    public int interactionMask;
    public float interactLenght = 3f;
    public Template? plDamage;
    public bool doubleCoins;
    public float blessingTime = 15f;
    public string interactIcon = string.Empty;
    public string moneyIcon = string.Empty;
    public string doorIcon = string.Empty;
    public string descriptionIcon = string.Empty;
    public string lockIcon = string.Empty;
    public string unlockIcon = string.Empty;
    public Item? currentItem;
    public Item? currentWeapon;
    public SceneObject? plMesh;
    public float showTime = 5f;
    public Transform? grabPoint;
    public float hideSpeed = 4f;
    public float colRadius;
    public int colLayer;
    public Label? infoText;
    public bool canInteract;
    public PlayerMotor? _pl;
    public Collider? col;
    public SceneObject? moneyUI;
    public bool haveThirdEye;
    public string currentIcon = string.Empty;
    public bool cameraObstacle;
    public float grabPointRot;
    /// <summary>
    /// The stalker whose eye camera is switched on. EndView needs it to switch that camera off and
    /// then sets it to null.
    /// </summary>
    public SmartFollower? currentEntity;

    private Label? _moneyText;
    private Label? _moneyGainText;
    private Animator? _moneyAnim;

    protected override void Start()
    {
        infoText = Scene.FindWithTag("Info")?.GetComponent<Label>();
        moneyUI = Scene.FindWithTag("Money Text");
        _pl = GetComponent<PlayerMotor>();
        _input = Scene.FindObjectOfType<InputManager>();
        _mg = Scene.FindObjectOfType<GameStateManager>();
        // Replaces whatever was assigned before; without a PlayerMotor it becomes null and CastRay
        // reports no hit.
        _camera = _pl?.mainCam;
        PrepareBody();
        if (moneyUI != null)
        {
            _moneyText = moneyUI.GetComponent<Label>();
            // The gain label is taken from the first child of the money object, so the order of
            // its children matters.
            _moneyGainText = moneyUI.Transform.ChildCount > 0 ? moneyUI.Transform.GetChild(0).SceneObject.GetComponent<Label>() : null;
            _moneyAnim = moneyUI.GetComponent<Animator>();
        }
    }

    protected override void Update()
    {
        // Runs before the hiding check, so the weapon holder is tilted while hiding too.
        if (currentWeapon != null && currentWeapon.modifyView)
        {
            TiltWeaponHolder();
        }

        // While hiding, no ray is cast: the prompt is fixed and canInteract stays false whatever
        // the camera faces.
        if (_pl != null && _pl.isHiding)
        {
            canInteract = false;
            SetPrompt("Go Out");
            return;
        }

        if (CastRay(out var hit))
        {
            // The flag reads the tag of hit.SceneObject, the prompt that of the collider's own
            // object. These may be different objects, so both need matching tags.
            canInteract = IsInteractive(hit.SceneObject.Tag);
            SetPrompt(PromptOf(hit.Collider.SceneObject));
        }
        else
        {
            SetPrompt(string.Empty);
            canInteract = false;
        }

        // Compares first, so the icon is switched only when the blessing state has changed. This
        // step is not reached on frames spent hiding.
        if (_mg?.moneyBlessIcon != null && _mg.moneyBlessIcon.ActiveSelf != doubleCoins)
        {
            _mg.moneyBlessIcon.SetActive(doubleCoins);
        }
    }

    private bool CastRay(out RaycastHit hit)
    {
        if (_camera == null)
        {
            hit = default;
            return false;
        }

        // Shared by Update and TouchObject, so the prompt and the action use the same reach and
        // layer mask.
        return Scene.Physics().Raycast(_camera.Position, _camera.Forward, out hit, interactLenght, interactionMask);
    }

    /// <summary>
    /// Called every frame, so it writes the label only when the text really differs; the reference
    /// test settles the common case of an unchanged literal without comparing characters.
    /// </summary>
    private void SetPrompt(string text)
    {
        if (infoText != null && !ReferenceEquals(infoText.text, text) && infoText.text != text)
        {
            infoText.text = text;
        }
    }

    /// <summary>Tags that offer the interact control ("Description" and "HideSpot" show a prompt only).</summary>
    public static bool IsInteractive(string tag) => tag is "Key" or "Money" or "MoneyBag" or "Furniture" or "Event"
        or "Item" or "LockEvent" or "Door" or "ThirdEyePicture";

    /// <summary>The prompt of an aimed-at object; sets <see cref="currentIcon"/> except for hiding spots.</summary>
    private string PromptOf(SceneObject target)
    {
        switch (target.Tag)
        {
            case "HideSpot":
                return "Hide...";
            case "Furniture":
                currentIcon = interactIcon;
                // The furniture component is looked up on the parent of the hit object. If it is
                // missing, the comparison with true fails and the prompt reads "Open...".
                return ParentComponent<InteractiveFurniture>(target)?.isOpen == true ? "Close..." : "Open...";
            case "Event":
                currentIcon = interactIcon;
                return target.GetComponent<PlayerEvent>()?.eventID ?? string.Empty;
            case "Money":
                currentIcon = moneyIcon;
                return "Pick up the button...";
            case "MoneyBag":
                currentIcon = moneyIcon;
                return "Pick up the bag...";
            case "Item":
                currentIcon = moneyIcon;
                return target.GetComponent<Item>()?._name ?? string.Empty;
            case "LockEvent":
                var lockEvent = target.GetComponent<LockEvent>();
                if (lockEvent == null)
                {
                    // Returns before an icon is chosen, so currentIcon keeps its previous value.
                    return string.Empty;
                }

                // Only the item slot counts as a key, and the names must match exactly. Holding an
                // item named "A" at a lock with keyName "A" gives the unlock icon and UsePrompt;
                // an empty slot or another name gives the lock icon and the request text.
                if (currentItem != null && currentItem._name == lockEvent.keyName)
                {
                    currentIcon = unlockIcon;
                    return lockEvent.UsePrompt;
                }

                currentIcon = lockIcon;
                return lockEvent.keyRequestText;
            case "ThirdEyePicture":
                currentIcon = interactIcon;
                return "Look through the puppets' eyes...";
            case "Door":
                currentIcon = doorIcon;
                var door = ParentComponent<DoorScripts>(target);
                // Locked is tested before open, so a door with both flags set reads as blocked.
                return door == null ? string.Empty
                    : door.isLocked ? "The door is blocked..."
                    : door.isOpen ? "Close..." : "Open...";
            case "Description":
                currentIcon = descriptionIcon;
                return target.GetComponent<ObjectDescription>()?._text ?? string.Empty;
            default:
                currentIcon = interactIcon;
                return string.Empty;
        }
    }

    /// <summary>
    /// Reused by every third-eye view to avoid a new list; it must be cleared before each search.
    /// </summary>
    private readonly List<SceneObject> _enemies = new(8);

    /// <summary>
    /// Looks at the direct parent only, not further up; returns null when there is no parent or it
    /// lacks the component.
    /// </summary>
    private static T? ParentComponent<T>(SceneObject target)
        where T : Component => target.Transform.Parent?.SceneObject.GetComponent<T>();

    /// <summary>The interact action: the same ray, dispatched on the tag of the object that owns the hit body.</summary>
    public void TouchObject()
    {
        // The target comes from a fresh cast, not from canInteract or the prompt, which date from
        // the last Update.
        if (!CastRay(out var hit))
        {
            return;
        }

        var target = hit.SceneObject;
        switch (target.Tag)
        {
            case "MoneyBag" or "Money":
                AddMoney(hit.Collider.SceneObject);
                break;
            case "Furniture":
                ParentComponent<InteractiveFurniture>(hit.Collider.SceneObject)?.Interact();
                break;
            case "Event":
                hit.Collider.SceneObject.GetComponent<PlayerEvent>()?.Interact();
                break;
            case "Item":
                var item = target.GetComponent<Item>();
                if (item != null)
                {
                    TakeItem(item);
                }

                break;
            case "ThirdEyePicture":
                hit.Collider.SceneObject.GetComponent<PlayerEvent>()?.Interact();
                // The view opens after the picture's event has run, and also when the picture has
                // no PlayerEvent.
                ShowMirnaView();
                break;
            case "LockEvent":
                var lockEvent = target.GetComponent<LockEvent>();
                // The same test as in PromptOf, so the unlock icon appears when this would
                // succeed. Change both together.
                if (lockEvent != null && currentItem != null && currentItem._name == lockEvent.keyName)
                {
                    lockEvent.Unlock();
                    // The key is used up only if the lock asks for it, and only after Unlock has
                    // run.
                    if (lockEvent.destroyItem)
                    {
                        DestroyItem();
                    }
                }

                break;
            case "Door":
                var door = ParentComponent<DoorScripts>(target);
                // Only canInteract is tested here; DoorInteract is called for locked doors as
                // well.
                if (door != null && door.canInteract)
                {
                    door.DoorInteract();
                }

                break;
        }
    }

    /// <summary>Weapons go to the weapon slot, everything else to the item slot; each slot drops what it held.</summary>
    private void TakeItem(Item item)
    {
        // isInteractive is what marks an item as a weapon. The old item is released before the
        // slot is overwritten, because the slot is the reference used to release it. Only weapons
        // change the action icon.
        if (item.isInteractive)
        {
            currentWeapon?.Release();
            item.Grab();
            currentWeapon = item;
            _input?.ChangeActionIcon(item.itemIcon);
        }
        else
        {
            currentItem?.Release();
            item.Grab();
            currentItem = item;
        }
    }

    /// <summary>Adds the object's money (doubled during a blessing) for objects tagged "Money", "MoneyBag" or "Caller".</summary>
    public void AddMoney(SceneObject obj)
    {
        if (!(obj.CompareTag("Money") || obj.CompareTag("MoneyBag") || obj.CompareTag("Caller")))
        {
            return;
        }

        // An object without a Money component counts as 0 but is still hidden, with sound and
        // animation.
        var amount = obj.GetComponent<Money>()?.amount ?? 0;
        if (_mg != null)
        {
            // With amount 5 the total grows by 10 during a blessing and by 5 otherwise.
            _mg.moneyInGame += doubleCoins ? amount * 2 : amount;
        }

        // The object is deactivated, not destroyed.
        obj.SetActive(false);
        if (_mg?.moneyPickup != null)
        {
            AudioSource.PlayClipAtPoint(Scene, _mg.moneyPickup, Transform.Position, 1f);
        }

        if (_moneyText != null && _mg != null)
        {
            // Shows the running total, so it has to come after the sum above.
            _moneyText.text = NumberText.Plain.Of(_mg.moneyInGame);
        }

        if (_moneyGainText != null)
        {
            _moneyGainText.text = GameStateManager.MoneyGainText.Of(amount);
        }

        _moneyAnim?.Play("Pickup");
    }

    /// <summary>Doubles money pickups until the first pending end; a second blessing does not extend it.</summary>
    public void AcceptBlessing()
    {
        doubleCoins = true;
        // With 15 s, blessings accepted at 0 s and 10 s both end at 15 s; the second delayed call,
        // at 25 s, finds the flag already false.
        Invoke(nameof(EndBlessing), blessingTime);
    }

    private void EndBlessing() => doubleCoins = false;

    // The body shown in the third-eye view is dressed and bound now, while hidden, rather than at its first showing
    // in play (about 360 KB of bones, mesh and pose buffers).
    private void PrepareBody()
    {
        if (plMesh == null || plMesh.ActiveSelf)
        {
            return;
        }

        plMesh.GetComponent<GeneratedRig>()?.Build();
        // The returned bone is ignored; the call is made for the binding it causes, and comes
        // after Build so that the rig exists.
        plMesh.GetComponent<Animator>()?.GetBoneTransform(HumanBone.Hips);
    }

    /// <summary>Looks through the nearest stalker's eye camera for <see cref="showTime"/> seconds.</summary>
    public void ShowMirnaView()
    {
        // The end is scheduled first and does not depend on finding a stalker, so the player's
        // camera comes back after showTime even when no enemy exists.
        Invoke(nameof(EndView), showTime);
        plMesh?.SetActive(true);
        _mg?.ShowThirdEyeView();
        _camera?.SceneObject.SetActive(false);
        _enemies.Clear();
        Scene.FindObjectsWithTag("Enemy", _enemies);
        // Distance is measured from the player; nearest is null-checked because the list may be
        // empty.
        IFindClosest.FindObjectByDistance(_enemies, Transform, out var nearest);
        currentEntity = nearest?.SceneObject.GetComponent<SmartFollower>();
        currentEntity?._camera?.SetActive(true);
    }

    /// <summary>Ends the third-eye view; a still pending delayed end is not cancelled.</summary>
    public void EndView()
    {
        plMesh?.SetActive(false);
        _mg?.DisableThirdEyeView();
        _camera?.SceneObject.SetActive(true);
        if (currentEntity != null)
        {
            currentEntity._camera?.SetActive(false);
            // With this cleared, a late delayed call leaves the stalker cameras alone and only
            // repeats the other, harmless switches.
            currentEntity = null;
        }
    }
}
