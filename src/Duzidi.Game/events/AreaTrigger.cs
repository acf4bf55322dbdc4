using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Physics;

namespace Duzidi.Game.Events;

/// <summary>
/// Runs its event when a collider tagged <see cref="colliderName"/> enters, leaves or stays in this trigger volume
/// (the tag is compared, never the name). A one-time trigger fires again only after <see cref="ResetTrigger"/>.
/// </summary>
public sealed class AreaTrigger : Component, ITriggerListener
{
    public enum EventType
    {
        Enter = 0,
        Exit = 1,
        Stay = 2,
    }

    public EventType eventCall = EventType.Enter;
    public bool destroyCollider;
    private bool eventTriggered;
    public bool oneTimeEvent = true;
    public string colliderName = string.Empty;
    public SceneEvent? _event;

    public bool EventTriggered => eventTriggered;

    public void ResetTrigger() => eventTriggered = false;

    /// <summary>Runs the event now, without the tag test and without marking the trigger as fired.</summary>
    public void PlayEvent() => _event?.Invoke();

    void ITriggerListener.OnTriggerEnter(Collider other) => Report(EventType.Enter, other);

    void ITriggerListener.OnTriggerExit(Collider other) => Report(EventType.Exit, other);

    void ITriggerListener.OnTriggerStay(Collider other) => Report(EventType.Stay, other);

    private void Report(EventType kind, Collider other)
    {
        if (kind != eventCall || !other.CompareTag(colliderName) || eventTriggered)
        {
            return;
        }

        _event?.Invoke();
        if (oneTimeEvent)
        {
            eventTriggered = true;
        }

        if (destroyCollider)
        {
            Scene.Destroy(other.SceneObject);
        }
    }
}
