namespace Duzidi.Platform.Animation;

/// <summary>
/// A move from one state (or any state, when <see cref="From"/> is null) to another, taken when every condition holds
/// and, with an exit time, once the source's normalized time reaches it. A transition is never interrupted.
/// </summary>
public sealed class ControllerTransition
{
    public ControllerTransition(string? from, string to, IReadOnlyList<ControllerCondition>? conditions = null)
    {
        From = from;
        To = to;
        Conditions = conditions ?? Array.Empty<ControllerCondition>();
    }

    public string? From { get; }

    public string To { get; }

    public IReadOnlyList<ControllerCondition> Conditions { get; }

    /// <summary>Normalized time of the source at which the transition may start; null for none.</summary>
    public float? ExitTime { get; init; }

    /// <summary>Blend time in seconds.</summary>
    public float Duration { get; init; } = 0.25f;

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; init; }

    /// <summary>Only for any-state transitions: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; init; }
}
