namespace Duzidi.Game.Hosting;

/// <summary>How a host wants its engine: seed, where preferences live, where content is, and determinism.</summary>
public sealed class GameHostOptions
{
    /// <summary>Seed of the shared random generator.</summary>
    public ulong Seed { get; init; } = (ulong)Environment.TickCount64;

    /// <summary>Folder of the preference file; null keeps preferences in memory only (tests, bots).</summary>
    public string? PreferenceFolder { get; init; }

    /// <summary>Use the user's configuration folder for preferences (the real game).</summary>
    public bool UserPreferences { get; init; }

    /// <summary>Content folder; null finds it next to the executable or above it.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Scene loads finish within the requesting frame (the headless runner and tests).</summary>
    public bool SynchronousLoads { get; init; }

    /// <summary>Log file path; null logs to the console only.</summary>
    public string? LogFile { get; init; }

    /// <summary>A log to use instead of a new one (hosts that log before the engine exists).</summary>
    public Duzidi.Platform.Core.Log? Log { get; init; }

    /// <summary>Also write log lines to the console.</summary>
    public bool ConsoleLog { get; init; } = true;
}
