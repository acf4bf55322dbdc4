using Duzidi.Game.Events;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Entities;

/// <summary>A breakable figure held rigid until called: then it falls apart with a breaking sound and calls the nearest stalker to it.</summary>
public sealed class Kid : Component
{
    public AudioClip? brakeSound;
    public float soundOffset;
    public float physicOffset = 2f;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<SceneObject> _enemies = new(8);

    protected override void Start() => SetKinematic(true);

    /// <summary>Collapses the figure and calls the nearest "Enemy" to its position; without one only the figure falls.</summary>
    public void Call()
    {
        SetKinematic(false);
        if (soundOffset != 0f)
        {
            Invoke(nameof(PlaySound), soundOffset);
        }
        else
        {
            PlaySound();
        }

        Invoke(nameof(RemovePhysic), physicOffset);
        _enemies.Clear();
        Scene.FindObjectsWithTag("Enemy", _enemies);
        if (_enemies.Count > 0)
        {
            IFindClosest.FindObjectByDistance(_enemies, Transform, out var nearest);
            nearest?.SceneObject.GetComponent<SmartFollower>()?.Call(Transform.Position);
        }
    }

    public void RemovePhysic() => SetKinematic(true);

    public void PlaySound()
    {
        if (brakeSound != null)
        {
            AudioSource.PlayClipAtPoint(Scene, brakeSound, Transform.Position, 1f);
        }
    }

    private void SetKinematic(bool kinematic)
    {
        _bodies.Clear();
        SceneObject.GetComponentsInChildren(_bodies, includeInactive: true);
        foreach (var body in _bodies)
        {
            body.IsKinematic = kinematic;
        }
    }
}
