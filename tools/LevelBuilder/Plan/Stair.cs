namespace Duzidi.Tools.LevelBuilder.Plan;

public enum Heading
{
    PlusX,
    MinusX,
    PlusZ,
    MinusZ,
}

/// <summary>A straight flight from <see cref="LowerLevel"/> to the storey above, climbing towards <see cref="Ascent"/>.</summary>
public sealed record Stair(string Name, int LowerLevel, Rect Rect, Heading Ascent);
