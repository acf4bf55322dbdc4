/*
 * Describes one call that a clip makes at a set time: the operation's name and at most one
 * argument. The factories set ArgumentKind together with the matching argument property, so a
 * reader can check the kind first and then take the value from that property.
 */
namespace Duzidi.Platform.Animation;

public enum EventArgumentKind
{
    /// <summary>
    /// Keep this the zero value: an event built by the constructor alone gets it by default.
    /// </summary>
    None,
    Int,
    Float,
    String,
}

/// <summary>A named operation called on the animator's object when its clip passes <see cref="Time"/> (seconds).</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public float Time { get; }

    public string FunctionName { get; }

    public EventArgumentKind ArgumentKind { get; init; }

    public int IntArgument { get; init; }

    public float FloatArgument { get; init; }

    public string? StringArgument { get; init; }

    public static AnimationEvent WithInt(float time, string name, int value) =>
        new(time, name) { ArgumentKind = EventArgumentKind.Int, IntArgument = value };

    public static AnimationEvent WithFloat(float time, string name, float value) =>
        new(time, name) { ArgumentKind = EventArgumentKind.Float, FloatArgument = value };

    public static AnimationEvent WithString(float time, string name, string value) =>
        new(time, name) { ArgumentKind = EventArgumentKind.String, StringArgument = value };
}
