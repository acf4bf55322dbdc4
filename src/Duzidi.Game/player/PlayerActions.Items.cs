using Duzidi.Platform.Animation;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Player;

// The two hand slots: dropping, destroying, hiding and using what they hold, and the weapon holder's tilt.
public sealed partial class PlayerActions
{
    private readonly List<MeshRenderer> _itemMeshes = new(16);

    public void ReleaseItem()
    {
        currentItem?.Release();
        currentItem = null;
    }

    public void ReleaseWeapon()
    {
        currentWeapon?.Release();
        currentWeapon = null;
    }

    /// <summary>Destroys the held item's object; the caller makes sure one is held.</summary>
    public void DestroyItem()
    {
        if (currentItem != null)
        {
            Scene.Destroy(currentItem.SceneObject);
        }

        currentItem = null;
    }

    public void DestroyWeapon()
    {
        if (currentWeapon != null)
        {
            Scene.Destroy(currentWeapon.SceneObject);
        }

        currentWeapon = null;
    }

    /// <summary>Stops drawing the held ordinary item and everything below it; the weapon stays visible.</summary>
    public void HideItem() => SetItemDrawn(false);

    public void ShowItem() => SetItemDrawn(true);

    private void SetItemDrawn(bool drawn)
    {
        if (currentItem == null)
        {
            return;
        }

        currentItem.SceneObject.GetComponentsInChildren(_itemMeshes, true);
        foreach (var mesh in _itemMeshes)
        {
            mesh.Enabled = drawn;
        }
    }

    /// <summary>Tilts the weapon holder down near walls, a quarter second to full with the default speed.</summary>
    private void TiltWeaponHolder()
    {
        if (grabPoint == null)
        {
            return;
        }

        cameraObstacle = Scene.Physics().CheckSphere(grabPoint.Position, colRadius, colLayer);
        grabPointRot = Math.Clamp(grabPointRot + (Time.DeltaTime * hideSpeed * (cameraObstacle ? 1f : -1f)), 0f, 1f);
        grabPoint.LocalRotation = Angles.Euler(45f * grabPointRot, 0f, 0f);
    }

    /// <summary>Uses the held weapon by its name; refused while the holder is against a wall.</summary>
    public void UseItem()
    {
        if (currentWeapon == null || cameraObstacle)
        {
            return;
        }

        var weapon = currentWeapon.SceneObject;
        var anim = weapon.GetComponent<Animator>();
        switch (currentWeapon._name)
        {
            case "Axe":
                if (anim != null && anim.GetCurrentStateInfo(0).IsName("Idle"))
                {
                    anim.Play("Action");
                }

                Log.Info("Attacco");
                if (plDamage != null && _camera != null && _camera.ChildCount > 1)
                {
                    Scene.Instantiate(plDamage, _camera.GetChild(1).Position, System.Numerics.Quaternion.Identity);
                }

                break;
            case "Mirna Controller":
                weapon.GetComponent<Duzidi.Game.Entities.RemoteControllerAI>()?.PauseEntity();
                break;
            case "Gun":
                if (anim != null && anim.GetCurrentStateInfo(0).IsName("Idle"))
                {
                    weapon.GetComponent<Gun>()?.Shoot();
                }

                break;
        }
    }
}
