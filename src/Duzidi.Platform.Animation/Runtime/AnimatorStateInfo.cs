namespace Duzidi.Platform.Animation;

/// <summary>
/// A snapshot of a playing state. <see cref="NormalizedTime"/> keeps growing: it passes 1 when a one-shot has played
/// through and counts loops for a looping state. An empty snapshot (no state) has an empty name.
/// </summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>An event that fired during the last advance, with where it came from.</summary>
public readonly struct FiredEvent
{
    public FiredEvent(AnimationEvent animationEvent, int layer, string state)
    {
        Event = animationEvent;
        Layer = layer;
        State = state;
    }

    public AnimationEvent Event { get; }

    public int Layer { get; }

    public string State { get; }
}
