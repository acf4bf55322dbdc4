using Duzidi.Game.Flow;
using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;
using Duzidi.Platform.UI;

namespace Duzidi.Game.Player;

/// <summary>
/// The gun item's weapon side: while held it shows the aim cursor and ammunition counter; a shot casts a ray from the
/// player's camera and fires a hit target's event, or ricochets where it struck.
/// </summary>
public sealed class Gun : Component
{
    public const float Range = 1000f;

    public Animator? anim;
    public GameStateManager? _mg;
    public AudioClip? shootSound;
    public AudioClip? noAmmoSound;
    public AudioClip? bulletDeviate;
    public int shootMask;
    public int ammoCount;
    public MeshRenderer? bulletMesh;

    private PlayerMotor? _player;
    private Item? _item;
    private int _shownAmmo = int.MinValue;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        _mg = Scene.FindObjectOfType<GameStateManager>();
        _player = Scene.FindObjectOfType<PlayerMotor>();
        _item = GetComponent<Item>();
    }

    /// <summary>
    /// Held means parented and, for an item, grabbed: a release detaches only on the next late frame, and its
    /// <see cref="Drop"/> must not be undone by this frame's display switch.
    /// </summary>
    private bool IsHeld => Transform.Parent != null && (_item == null || _item.isGrabbed);

    protected override void Update()
    {
        if (!IsHeld)
        {
            return;
        }

        if (_mg?.aimCursor != null && !_mg.aimCursor.ActiveSelf)
        {
            _mg.aimCursor.SetActive(true);
        }

        var display = _mg?.ammoDisplay;
        if (display != null)
        {
            if (!display.SceneObject.ActiveSelf)
            {
                display.SceneObject.SetActive(true);
            }

            if (_shownAmmo != ammoCount || display.text.Length == 0)
            {
                _shownAmmo = ammoCount;
                display.text = NumberText.Plain.Of(ammoCount);
            }
        }

        if (bulletMesh != null)
        {
            bulletMesh.Enabled = ammoCount > 0;
        }
    }

    /// <summary>Fires one cartridge, or clicks when none is left (a negative count reads as empty and becomes 0).</summary>
    public void Shoot()
    {
        if (ammoCount <= 0)
        {
            ammoCount = 0;
            anim?.Play("No Ammo");
            PlayAt(noAmmoSound, Transform.Position);
            return;
        }

        anim?.Play("Shoot");
        PlayAt(shootSound, Transform.Position);
        ammoCount--;
        var camera = (_player ??= Scene.FindObjectOfType<PlayerMotor>())?.mainCam;
        if (camera == null || !Scene.Physics().Raycast(camera.Position, camera.Forward, out var hit, Range, shootMask))
        {
            return;
        }

        var target = hit.Collider.SceneObject.GetComponent<ShootTarget>();
        if (target != null)
        {
            target.shootEvent?.Invoke();
        }
        else
        {
            PlayAt(bulletDeviate, hit.Point);
        }
    }

    public void AddAmmo(int amount) => ammoCount += amount;

    /// <summary>Hides the aim cursor and the ammunition counter.</summary>
    public void Drop()
    {
        _mg?.aimCursor?.SetActive(false);
        _mg?.ammoDisplay?.SceneObject.SetActive(false);
    }

    private void PlayAt(AudioClip? clip, System.Numerics.Vector3 position)
    {
        if (clip != null)
        {
            AudioSource.PlayClipAtPoint(Scene, clip, position, 1f);
        }
    }
}
