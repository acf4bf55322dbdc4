using System.Runtime;
using Duzidi.Game.Hosting;
using Duzidi.Game.Hosting.Autoplay;
using Duzidi.Platform.App;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Prefs;

namespace Duzidi.Game.Tests.Soak;

/// <summary>
/// Long play of the whole game from the main menu with <see cref="SoakDriver"/>, on a fresh save. Managed memory is
/// measured after a full blocking, compacting collection at one fixed point of the cycle: a few frames after each
/// arrival at the main menu, when nothing of a level is left but what outlived it.
/// </summary>
public sealed class SoakRun : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Frame of a main-menu visit at which memory is measured (before the menu pilot's first click).</summary>
    public const int SampleFrame = 30;

    private readonly SceneLoader _loader;
    private readonly List<WeakReference<Scene>> _levels = new();
    private Scene? _seen;

    /// <summary>A run on the content folder found as usual, or on <paramref name="contentRoot"/> (a fixed copy for long runs).</summary>
    public SoakRun(ulong seed, string? contentRoot = null)
    {
        Engine = GameHost.CreateEngine(
            new GameHostOptions { Seed = seed, SynchronousLoads = true, ConsoleLog = false, ContentRoot = contentRoot },
            new PlatformDevices { Input = new VirtualInputDevice() });
        Engine.Log.AddSink(Lines);
        Engine.SetService(new UrlLauncher(Opened, HostPlatform.Linux, Engine.Log));
        Driver.Attach(Engine);
        _loader = Engine.GetModule<SceneLoader>();
        _loader.LoadNow(MenuPilot.MainMenu);
    }

    public Engine Engine { get; }

    public SoakDriver Driver { get; } = new(seed: 5);

    public CountingLogSink Lines { get; } = new();

    /// <summary>Programs the game asked to start (web pages); the soak should open none.</summary>
    public Duzidi.Game.Tests.Menu.MenuFixture.RecordingStarter Opened { get; } = new();

    public PreferenceStore Prefs => Engine.GetService<PreferenceStore>();

    /// <summary>The most level scenes that were still reachable at a main-menu arrival (each should be gone by then).</summary>
    public int MostLevelsAlive { get; private set; }

    /// <summary>Managed heap at each main-menu arrival, with the round of the driver's plan it belongs to.</summary>
    public List<(int Round, long Bytes)> MemorySamples { get; } = new();

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Driver.BeforeFrame(Engine);
            Engine.Frame(Dt);
            var scene = Engine.Scene;
            if (!ReferenceEquals(scene, _seen))
            {
                _seen = scene;
                if (scene?.Name == SoakDriver.Level)
                {
                    _levels.Add(new WeakReference<Scene>(scene));
                }
            }

            if (scene?.Name == MenuPilot.MainMenu && Driver.FramesInScene == SampleFrame)
            {
                MemorySamples.Add((Driver.RoundIndex, SettledHeap()));
                _levels.RemoveAll(level => !level.TryGetTarget(out _));
                MostLevelsAlive = Math.Max(MostLevelsAlive, _levels.Count);
            }
        }
    }

    /// <summary>Bytes of live managed objects after everything collectable has been collected and the heap compacted.</summary>
    public static long SettledHeap()
    {
        for (var pass = 0; pass < 2; pass++)
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: false);
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts log lines without keeping them (an hour of play logs a lot); keeps the first few errors to show.</summary>
public sealed class CountingLogSink : ILogSink
{
    private readonly List<string> _firstErrors = new();

    public int Revives { get; private set; }

    public int Errors { get; private set; }

    public IReadOnlyList<string> FirstErrors => _firstErrors;

    public void Write(LogLevel level, string message)
    {
        lock (_firstErrors)
        {
            if (level == LogLevel.Info && message == "Revive")
            {
                Revives++;
            }
            else if (level == LogLevel.Error)
            {
                Errors++;
                if (_firstErrors.Count < 5)
                {
                    _firstErrors.Add(message);
                }
            }
        }
    }
}
