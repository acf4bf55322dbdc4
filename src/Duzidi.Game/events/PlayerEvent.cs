using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Events;

/// <summary>Fires its scene event when the player interacts with the object; its collider switches off, so once.</summary>
public sealed class PlayerEvent : Component
{
    public string eventID = string.Empty;
    public SceneEvent? customEvent;
    public bool changeTag;

    public void Interact()
    {
        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }

        customEvent?.Invoke();
        if (changeTag)
        {
            SceneObject.Tag = SceneObject.Untagged;
            SceneObject.Layer = PhysicsLayers.Default;
        }
    }
}
