using Duzidi.Game.Entities;
using Duzidi.Game.Events;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Audio;
using Duzidi.Platform.Ads;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Input;
using Duzidi.Platform.Physics;
using Duzidi.Platform.Prefs;
using Xunit;

namespace Duzidi.Game.Tests.Soak;

/// <summary>
/// The level with a bot playing allocates nothing on the game thread once it has settled: no closures, boxing,
/// string building or list growth in the per-frame path of the player, the creatures, the HUD or the platform.
/// The ad service never answers here: its notices come on a timer in real time, which would make the window vary.
/// </summary>
public class SteadyAllocationTests
{
    /// <summary>Covers the level setup's delayed steps (money shuffled, thinned out) and the first hunt paths.</summary>
    private const int WarmupFrames = 300;

    private const int MeasuredFrames = 300;

    // The hosts compile the game's code and resolve its delayed-call operations in the background before play;
    // an engine made here has no host, so this does the same once per process.
    static SteadyAllocationTests() => CodeWarmup.Prepare(typeof(GameHost).Assembly);

    [Theory]
    [InlineData("wanderer", 0, 2UL)]
    [InlineData("wanderer", 0, 3UL)]
    [InlineData("wanderer", 1, 2UL)]
    [InlineData("wanderer", 2, 2UL)]
    [InlineData("wanderer", 3, 2UL)]
    [InlineData("wanderer", 4, 2UL)]
    [InlineData("escape-hiding", 2, 1UL)]
    public void Level_AllocatesNothingPerFrame_AfterWarmup(string botName, int mode, ulong seed)
    {
        var bot = Bots.Create(botName)!;
        using var engine = GameHost.CreateEngine(
            new GameHostOptions { Seed = seed, SynchronousLoads = true, ConsoleLog = false },
            new PlatformDevices { Input = new VirtualInputDevice() });
        GameHost.InstallAds(engine, new LocalRewardedAdService(() => false, new SilentScheduler(), engine.Log));
        engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
        bot.Attach(engine);
        engine.GetModule<SceneLoader>().LoadNow("Duzidi");
        Step(engine, bot, WarmupFrames, out _);
        JitQuiet.Wait();

        // The probe names the hooks and systems that allocated, should a frame do so.
        var probe = new FrameProbe { Enabled = true };
        FrameProbe.Current = probe;
        List<string> allocating;
        try
        {
            Step(engine, bot, MeasuredFrames, out allocating);
        }
        finally
        {
            FrameProbe.Current = null;
        }

        Assert.Equal("Duzidi", engine.Scene?.Name);
        Assert.Equal(0, engine.ExceptionCount);
        var sites = probe.Report(double.MaxValue).Take(5).Select(s => $"{s.Site} {s.Bytes} B in {s.AllocatingCalls} calls");
        Assert.True(allocating.Count == 0, $"frames that allocated (frame: bytes): {string.Join(", ", allocating)}; sites: {string.Join("; ", sites)}");
    }

    [Fact]
    public void TrapPlacedInPlay_IsAPreparedCopy_SwitchedOnWithItsSoundAndTrigger()
    {
        var bot = Bots.Create("wanderer")!;
        using var engine = GameHost.CreateEngine(
            new GameHostOptions { Seed = 1, SynchronousLoads = true, ConsoleLog = false },
            new PlatformDevices { Input = new VirtualInputDevice() });
        GameHost.InstallAds(engine, new LocalRewardedAdService(() => false, new SilentScheduler(), engine.Log));
        engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, 2);
        bot.Attach(engine);
        engine.GetModule<SceneLoader>().LoadNow("Duzidi");
        Step(engine, bot, 10, out _);
        var scene = engine.Scene!;
        var stalker = scene.FindObjectOfType<SmartFollower>();
        Assert.NotNull(stalker);
        var triggersBefore = scene.FindObjectsOfType<AreaTrigger>().Length;
        var prepared = scene.FindObjectsOfType<AudioSource>(includeInactive: true).Where(a => a.Name == "Stalker Trap").ToList();
        Assert.NotEmpty(prepared);
        Assert.All(prepared, a => Assert.False(a.IsPlaying || a.SceneObject.ActiveSelf, "a prepared trap is live before it is placed"));

        // The first placement warms the path; the second and third (two traps in one place) are measured.
        stalker.PlaceTrap();
        JitQuiet.Wait();
        var before = GC.GetAllocatedBytesForCurrentThread();
        stalker.PlaceTrap();
        stalker.PlaceTrap();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Step(engine, bot, 1, out var stepAllocated);

        // Built from the scene data in play, a copy was 36-42 KB, and its trigger's body was built in the next step.
        Assert.Equal(0, allocated);
        Assert.Empty(stepAllocated);
        Assert.Equal(triggersBefore + 3, scene.FindObjectsOfType<AreaTrigger>().Length);
        var placed = scene.FindObjectsOfType<AreaTrigger>().Select(t => t.Transform.Parent!.SceneObject).Where(o => o.Name == "Stalker Trap").ToList();
        Assert.Equal(3, placed.Count);
        Assert.All(placed, trap =>
        {
            Assert.Equal(stalker.Transform.Position.Y, trap.Transform.Position.Y, 3);
            Assert.True(trap.GetComponent<AudioSource>()!.IsPlaying, "a trap's placing sound did not start");
            Assert.NotNull(trap.GetComponentInChildren<BoxCollider>()?.Handle);
        });
    }

    private static void Step(Engine engine, IBot bot, int frames, out List<string> allocating)
    {
        allocating = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            bot.BeforeFrame(engine);
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocating.Add($"{engine.Time.FrameCount}: {bytes}");
            }
        }
    }

    private sealed class SilentScheduler : IAdScheduler
    {
        public void After(TimeSpan delay, Action action)
        {
        }
    }
}
