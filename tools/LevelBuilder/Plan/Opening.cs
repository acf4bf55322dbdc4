namespace Duzidi.Tools.LevelBuilder.Plan;

/// <summary>Which way a wall runs: along x on the line z = const, or along z on the line x = const.</summary>
public enum WallAxis
{
    AlongX,
    AlongZ,
}

public enum OpeningKind
{
    Door,
    DoubleDoor,

    /// <summary>An open passage without a door leaf.</summary>
    Arch,

    /// <summary>A window, boarded up from the inside.</summary>
    Window,
}

/// <summary>A hole in the walls on one grid line: <see cref="Center"/> is measured along the wall.</summary>
public sealed record Opening(string Name, int Level, WallAxis Axis, float Line, float Center, float Width, OpeningKind Kind);
