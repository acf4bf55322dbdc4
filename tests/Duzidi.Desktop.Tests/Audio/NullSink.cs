namespace Duzidi.Desktop.Tests.Audio;

/// <summary>
/// A PulseAudio null sink made the default output, on a user daemon started for the test when none runs.
/// Disposing unloads the sink and stops a daemon it started.
/// </summary>
internal sealed class NullSink : IDisposable
{
    private readonly bool _startedDaemon;
    private readonly string _module;

    public NullSink(string name, int rate)
    {
        Name = name;
        if (Tools.Run("pulseaudio", "--check").Exit != 0)
        {
            var start = Tools.Run("pulseaudio", "-D", "--exit-idle-time=-1");
            if (start.Exit != 0)
            {
                throw new InvalidOperationException($"pulseaudio did not start: {start.Error}");
            }

            _startedDaemon = true;
        }

        // A fixed rate: a sink that switches rate when the first stream arrives cuts off a recording already running.
        var load = Tools.Run("pactl", "load-module", "module-null-sink", $"sink_name={name}", $"rate={rate}");
        if (load.Exit != 0)
        {
            throw new InvalidOperationException($"null sink not loaded: {load.Error}");
        }

        _module = load.Out.Trim();
        Tools.Run("pactl", "set-default-sink", name);
        WaitForPlaceholderToGo();
    }

    public string Name { get; }

    public string Monitor => Name + ".monitor";

    /// <summary>
    /// A daemon without sound cards keeps a placeholder sink, "auto_null", and removes it a moment after another sink
    /// appears; streams opened before that may land on the placeholder or be cut off, so wait for it to go.
    /// </summary>
    private static void WaitForPlaceholderToGo()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Tools.Run("pactl", "list", "short", "sinks").Out.Contains("auto_null", StringComparison.Ordinal) && clock.Elapsed.TotalSeconds < 5)
        {
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        Tools.Run("pactl", "unload-module", _module);
        if (_startedDaemon)
        {
            Tools.Run("pulseaudio", "--kill");
        }
    }
}
