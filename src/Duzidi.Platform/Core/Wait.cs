namespace Duzidi.Platform.Core;

/// <summary>What a timed sequence waits for between its steps.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, Func<bool>? condition)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
    }

    internal enum WaitKind
    {
        Frame,
        GameSeconds,
        RealSeconds,
        Until,
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0, null);

    internal WaitKind Kind { get; }

    internal double Amount { get; }

    internal Func<bool>? Condition { get; }

    /// <summary>Resume once this many seconds of game time have passed (scaled; frozen at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume on the first frame at which the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
