using Duzidi.Platform.Animation;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Events;

/// <summary>A lock that the held item named <see cref="keyName"/> opens (exact, case-sensitive match).</summary>
public sealed class LockEvent : Component
{
    public string keyName = "Null";
    public string keyRequestText = "I need a ";
    public AudioClip? unlockSSound;
    public SceneEvent? unlockEvent;
    public bool destroyItem;

    private string? _usePromptKey;
    private string _usePrompt = string.Empty;

    /// <summary>"Use " and the key's name: the prompt while the key is held, made again only when the name changes.</summary>
    public string UsePrompt
    {
        get
        {
            if (!ReferenceEquals(_usePromptKey, keyName))
            {
                _usePromptKey = keyName;
                _usePrompt = "Use " + keyName;
            }

            return _usePrompt;
        }
    }

    // Made with the level, so the first look at the lock with its key in hand builds no text.
    protected override void Awake() => _ = UsePrompt;

    /// <summary>Releases the lock to physics, plays its sound, runs its event, and takes it out of the interaction.</summary>
    public void Unlock()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = false;
        }

        if (unlockSSound != null)
        {
            AudioSource.PlayClipAtPoint(Scene, unlockSSound, Transform.Position, 1f);
        }

        unlockEvent?.Invoke();
        SceneObject.Tag = SceneObject.Untagged;
        SceneObject.Layer = PhysicsLayers.Default;
    }

    /// <summary>Sets blend shape 0 of the object's skinned mesh (0..100); a lock without one is not wired to this.</summary>
    public void SetSkinnedMeshValue(int _value) => GetComponentInChildren<SkinnedMeshRenderer>()?.SetBlendShapeWeight(0, _value);
}
