using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>Destroys its own object <see cref="_time"/> seconds after its first frame.</summary>
public sealed class DestroyAfterTime : Component
{
    public float _time = 1f;

    protected override void Start() => StartSequence(DestroyLater());

    private IEnumerator<Wait> DestroyLater()
    {
        yield return Wait.Seconds(_time);
        Scene.Destroy(SceneObject);
    }
}
