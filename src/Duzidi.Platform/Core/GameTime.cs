namespace Duzidi.Platform.Core;

/// <summary>
/// Frame clock. Game time is real time × <see cref="TimeScale"/>; delayed calls and waits run in game time.
/// Inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time in the current step (frame or fixed step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of real time of the current frame, after the catch-up cap.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time since the engine started.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the clock accepts; longer frames are slowed down.</summary>
    public float MaximumDeltaTime { get; set; } = 0.333f;

    /// <summary>Most fixed steps in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public long FrameCount { get; internal set; }

    /// <summary>True when the last frame hit the fixed-step cap and dropped simulated time.</summary>
    public bool IsRunningSlowly { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }
}
