using System.Diagnostics;
using Duzidi.Game.Hosting;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;
using Duzidi.Platform.Prefs;

namespace Duzidi.Desktop.Host;

/// <summary>
/// Runs a scene without window, sound device or real input, frame after frame at a simulated 60 Hz and as
/// fast as the machine allows, and measures it.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 60f;

    public static RunFigures Run(HostArguments args, TextWriter output)
    {
        var frames = args.Frames > 0 ? args.Frames : 600;
        using var engine = GameHost.CreateEngine(new GameHostOptions
        {
            Seed = args.Seed ?? 1,
            PreferenceFolder = args.PreferenceFolder,
            ContentRoot = args.ContentRoot,
            SynchronousLoads = true,
            LogFile = args.LogFile,
            ConsoleLog = true,
        });
        var watcher = new OutcomeWatcher();
        engine.AddModule(watcher);
        if (args.Mode is int mode)
        {
            engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
        }

        var bot = args.Bot != null ? Bots.Create(args.Bot) : null;
        bot?.Attach(engine);

        var timings = args.Timings ? new LoadTimings(engine, output) : null;
        var figures = new RunFigures { Scene = args.Scene };
        var load = Stopwatch.StartNew();
        try
        {
            engine.GetModule<SceneLoader>().LoadNow(args.Scene);
        }
        catch (ContentException ex)
        {
            engine.Log.Error(ex.Message);
            figures.Outcome = "error";
            return figures;
        }

        figures.LoadMs = load.Elapsed.TotalMilliseconds;
        timings?.FirstSceneLoaded(args.Scene, figures.LoadMs);

        var times = new double[frames];
        var warmup = Math.Min(120, frames / 4);
        long allocated = 0;
        var measured = 0;
        var ran = 0;
        var framesAfterOutcome = 0;
        for (var i = 0; i < frames; i++)
        {
            bot?.BeforeFrame(engine);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Frame(FrameSeconds);
            var t1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            ran++;
            timings?.FrameFinished(times[i]);
            SceneRequests.LoadDue(engine, args.LoadsAfter, i + 1);

            if (i >= warmup)
            {
                allocated += a1 - a0;
                measured++;
            }

            // With timings, two more frames show the first frame of the scene that decided the run.
            if (bot != null && watcher.Decided && (timings == null || ++framesAfterOutcome > 2))
            {
                break;
            }
        }

        var sorted = times.AsSpan(0, ran).ToArray();
        Array.Sort(sorted);
        figures.Frames = ran;
        figures.FrameMsMedian = RunFigures.Quantile(sorted, 0.5);
        figures.FrameMsP99 = RunFigures.Quantile(sorted, 0.99);
        figures.FrameMsMax = sorted.Length > 0 ? sorted[^1] : 0;
        figures.AllocatedBytesPerFrame = measured > 0 ? (double)allocated / measured : 0;
        figures.Scene = engine.Scene?.Name ?? args.Scene;
        figures.Exceptions = engine.ExceptionCount;
        figures.Outcome = engine.ExceptionCount > 0 ? "error" : bot != null && !watcher.Decided ? "timeout" : watcher.Outcome;
        timings?.Finish();
        output.WriteLine(figures.ToText());
        return figures;
    }
}
