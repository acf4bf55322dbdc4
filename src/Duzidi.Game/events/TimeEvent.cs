using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Events;

/// <summary>Runs its event <see cref="_time"/> seconds after each enabling; enabling again restarts the delay.</summary>
public sealed class TimeEvent : Component
{
    public float _time = 1f;
    public SceneEvent? _event;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(CallEvent));
        Invoke(nameof(CallEvent), _time);
    }

    public void CallEvent() => _event?.Invoke();
}
