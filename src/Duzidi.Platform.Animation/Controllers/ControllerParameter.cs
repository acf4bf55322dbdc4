namespace Duzidi.Platform.Animation;

public enum ParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that the first transition it lets through clears again.</summary>
    Trigger,
}

public sealed record ControllerParameter(string Name, ParameterType Type, float DefaultValue = 0f);
