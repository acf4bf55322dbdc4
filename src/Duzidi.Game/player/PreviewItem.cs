/*
 * Once StartPreview is called, eases the object toward the preview point of PlayerActions each
 * frame and turns it to the camera, until the delayed DestroyItem removes it after previewTime
 * seconds.
 */
using System.Numerics;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Player;

/// <summary>Flies an object to the player's preview point, facing the camera, then removes it.</summary>
public sealed class PreviewItem : Component
{
    public bool moveItem;
    public float previewTime = 0.7f;

    private PlayerActions? _actions;

    public void StartPreview()
    {
        moveItem = true;
        Invoke(nameof(DestroyItem), previewTime);
        _actions = Scene.FindObjectOfType<PlayerActions>();
        if (_actions != null)
        {
            // As a child of the player, the object is carried along when the player moves or turns
            // during the flight.
            Transform.SetParent(_actions.Transform);
        }
    }

    protected override void Update()
    {
        if (!moveItem || _actions?._itemPreviewPosition == null)
        {
            return;
        }

        var f = MathF.Min(Time.DeltaTime * 7f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, _actions._itemPreviewPosition.Position, f);
        // Falls back to the motor's camera when PlayerActions has none set.
        var camera = _actions._camera ?? _actions.GetComponent<PlayerMotor>()?.mainCam;
        if (camera != null)
        {
            var towards = camera.Position - Transform.Position;
            if (towards.LengthSquared() > 1e-8f)
            {
                Transform.Rotation = Angles.LookRotation(towards);
            }
        }
    }

    private void DestroyItem() => Scene.Destroy(SceneObject);
}
