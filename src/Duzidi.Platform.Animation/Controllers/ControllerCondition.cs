namespace Duzidi.Platform.Animation;

public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A test of one parameter; <see cref="Threshold"/> is ignored by If and IfNot.</summary>
public sealed record ControllerCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);
