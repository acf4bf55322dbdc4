using Duzidi.Platform.Core;

namespace Duzidi.Platform.Tests.Core;

/// <summary>An engine with an empty running scene, stepped at 60 frames per second.</summary>
internal sealed class EngineFixture : IDisposable
{
    public EngineFixture(ulong seed = 1)
    {
        Sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(Sink);
        Engine = new Engine(log, seed);
        Engine.SetScene(Engine.CreateScene("Test"));
    }

    public Engine Engine { get; }

    public MemoryLogSink Sink { get; }

    public Scene Scene => Engine.Scene!;

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Frame(dt);
        }
    }

    /// <summary>Runs frames until the given game time has passed.</summary>
    public void Seconds(double seconds, float dt = 1f / 60f)
    {
        var end = Engine.Time.Time + seconds;
        while (Engine.Time.Time < end - 1e-9)
        {
            Engine.Frame(dt);
        }
    }

    public void Dispose() => Engine.Dispose();
}
