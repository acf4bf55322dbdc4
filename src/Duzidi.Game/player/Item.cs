/*
 * Keeps a carried object's body, layer and parent in step with two flags. Grab and Release only
 * set flags and raise events; LateUpdate then does the physical work, using the parent as its
 * record of whether the item is already attached. Until the first Grab sets isActive, LateUpdate
 * leaves the item alone, so it rests kinematic where Start put it. PlayerActions calls Release
 * when it empties a hand slot.
 */
using System.Numerics;
using Duzidi.Game.Events;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Player;

/// <summary>
/// Something the player can carry: placed on one of its random markers at start, moved to its hold point on the
/// late frame after a grab, and let fall on the late frame after a release.
/// </summary>
public sealed class Item : Component, ICollisionListener
{
    public const int HeldLayer = 15;
    public const int DroppedLayer = 22;

    public PlayerMotor? pl;
    public Rigidbody? rg;
    public Animator? anim;
    public bool isGrabbed;
    public string _name = "Null";
    public bool isInteractive;
    public bool modifyView = true;
    public string itemIcon = string.Empty;
    public string itemInventoryIcon = string.Empty;
    public int _id;
    public AudioClip? grabSound;
    public AudioClip? dropSound;
    public SceneEvent? dropEvent;
    public SceneEvent? grabEvent;
    public SceneEvent? disequipEvent;
    public SceneEvent? actionEvent;
    public SceneObject? particle;
    /// <summary>
    /// Set by a grab and cleared by the next reported collision, which limits the drop sound and
    /// dropEvent to once per grab.
    /// </summary>
    public bool playerInteractionRegistered;
    public bool interactionRegistred;
    public bool isActive;

    protected override void Start()
    {
        pl = Scene.FindObjectOfType<PlayerMotor>();
        // Needs pl from the line above, because HoldPoint looks the transform up in the player's
        // arrays.
        HoldPoint()?.ReserveChildren(1);
        rg = GetComponent<Rigidbody>();
        anim = GetComponent<Animator>();
        if (rg != null)
        {
            rg.IsKinematic = true;
        }

        PlaceOnRandomMarker();
    }

    /// <summary>
    /// Picks among the tagged markers whose _itemName equals this item's _name; with no match the
    /// item stays where the scene placed it.
    /// </summary>
    private void PlaceOnRandomMarker()
    {
        var candidates = new List<SceneObject>();
        foreach (var marker in Scene.FindObjectsWithTag("ItemPosition"))
        {
            var position = marker.GetComponent<RandomPosition>();
            if (position != null && position._itemName == _name)
            {
                candidates.Add(marker);
            }
        }

        if (candidates.Count > 0)
        {
            // Colliders still waiting to be built would take the body's old pose as their offset.
            Scene.Physics().Flush();
            var chosen = candidates[Random.Range(0, candidates.Count)].Transform;
            Transform.Position = chosen.Position;
            Transform.Rotation = chosen.Rotation;
        }
    }

    protected override void LateUpdate()
    {
        if (!isActive)
        {
            return;
        }

        // This branch repeats on each late frame while the item lies released, so a layer or
        // kinematic state set elsewhere is overwritten until the next grab.
        if (!isGrabbed)
        {
            if (anim != null)
            {
                anim.Enabled = false;
            }

            SceneObject.Layer = DroppedLayer;
            if (Transform.Parent != null)
            {
                Transform.SetParent(null);
            }

            if (rg != null)
            {
                rg.IsKinematic = false;
            }

            return;
        }

        // Having a parent means the attachment below is already done, so the sound and reparenting
        // are skipped. An item released and grabbed again before a late frame also stops here and
        // simply stays in the hand.
        if (Transform.Parent != null)
        {
            return;
        }

        if (anim != null)
        {
            anim.Enabled = true;
        }

        if (grabSound != null)
        {
            AudioSource.PlayClipAtPoint(Scene, grabSound, Transform.Position, 1f);
        }

        if (rg != null)
        {
            rg.IsKinematic = true;
        }

        SceneObject.Layer = HeldLayer;
        var points = isInteractive ? pl?.weaponsRefPoints : pl?.itemRefPoints;
        // The id indexes the chosen array: with three hold points, ids 0 to 2 attach and 3 or -1
        // only log the warning.
        if (points != null && _id >= 0 && _id < points.Length)
        {
            Transform.SetParent(points[_id], false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            Log.Warning($"Item '{_name}' has no hold point for id {_id}");
        }
    }

    private Transform? HoldPoint()
    {
        var points = isInteractive ? pl?.weaponsRefPoints : pl?.itemRefPoints;
        return points != null && _id >= 0 && _id < points.Length ? points[_id] : null;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!interactionRegistred)
        {
            return;
        }

        if (dropSound != null)
        {
            AudioSource.PlayClipAtPoint(Scene, dropSound, Transform.Position, 1f);
        }

        interactionRegistred = false;
        dropEvent?.Invoke();
    }

    /// <summary>Takes the item into the hand; the move to the hold point happens on the next late frame.</summary>
    public void Grab()
    {
        isActive = true;
        playerInteractionRegistered = true;
        anim?.Play("Idle");
        interactionRegistred = true;
        isGrabbed = true;
        grabEvent?.Invoke();
    }

    /// <summary>Lets the item go; it is detached and falls on the next late frame.</summary>
    public void Release()
    {
        // Cleared before the event so its handlers already see the item as let go, though it keeps
        // its parent until LateUpdate; Gun checks this flag beside the parent for that reason.
        isGrabbed = false;
        disequipEvent?.Invoke();
    }

    public void ActionEvent() => actionEvent?.Invoke();

    public void ShowParticle()
    {
        if (particle != null && !particle.ActiveSelf)
        {
            particle.SetActive(true);
        }
    }

    public void DisableParticle() => particle?.SetActive(false);
}
