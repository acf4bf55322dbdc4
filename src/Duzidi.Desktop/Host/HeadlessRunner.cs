/*
 * Plays a scene in a plain loop and reports how long its frames took and what they allocated. Run
 * creates the engine, loads the scene, waits for the warm-up compile and then steps frame by
 * frame, with a bot or a hiding helper acting before each step. A FrameMeter sorts the measured
 * frames, and an OutcomeWatcher added as an engine module tells when the run is decided. After the
 * loop the figures are gathered, printed and returned, followed in the output by the allocating
 * frames and the optional probe table.
 */
using System.Diagnostics;
using System.Globalization;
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
    /// <summary>
    /// The window's fixed-step option uses this value too, through HostArguments.StepSeconds, so a
    /// change here alters both kinds of run.
    /// </summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Frames of each scene, after its load, that do not count for the steady figures.</summary>
    public const int Warmup = 120;

    /// <summary>
    /// A ContentException from the first load gives a result with outcome "error" and prints no
    /// figures. Other exceptions leave the method, and the engine is disposed on every way out.
    /// </summary>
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
        // Written before the load, so the scene already finds the chosen mode; without the option
        // the stored preference stays as it is.
        if (args.Mode is int mode)
        {
            engine.GetService<PreferenceStore>().SetInt(PrefKeys.GameMode, mode);
        }

        var bot = args.Bot != null ? Bots.Create(args.Bot) : null;
        bot?.Attach(engine);
        var hide = args.HideIn != null ? new HideOnStart(args.HideIn) : null;

        // Created before the first load because its constructor subscribes to the loader's scene
        // switches.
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

        // The compile runs after the load, so the load figure stays that of the load alone; play starts once it is
        // through, as in a real start the menu comes first.
        var waited = Stopwatch.StartNew();
        // The Host qualifier is needed: inside this class the bare name Warmup means the constant.
        Host.Warmup.Start().Wait();
        figures.WarmupWaitMs = waited.Elapsed.TotalMilliseconds;

        // A short run gives at most a quarter of its frames to warm-up: 600 frames use 120, while
        // 100 frames use 25 and leave 75 to count as steady.
        var meter = new FrameMeter(Math.Min(Warmup, frames / 4));
        meter.AddLoad(args.Scene, figures.LoadMs);
        var probe = args.Probe ? new FrameProbe() : null;
        FrameProbe.Current = probe;
        // Counts only with timings on, from the deciding frame: that frame makes it 1, the next
        // two make it 2 and 3, and 3 ends the loop.
        var framesAfterOutcome = 0;
        try
        {
            for (var i = 0; i < frames; i++)
            {
                bot?.BeforeFrame(engine);
                hide?.BeforeFrame(engine);
                // Leaves before this frame is stepped; the figures so far are still printed, with
                // outcome "error".
                if (hide?.Error != null)
                {
                    engine.Log.Error(hide.Error);
                    break;
                }

                var scene = engine.Scene;
                if (probe != null)
                {
                    // Must be set before the step, when a scene change inside it cannot be known
                    // yet, so the probe also records such frames.
                    probe.Enabled = meter.NextIsSteady;
                }

                // The allocation counter is read outside the two timestamps so that reading it is
                // not timed. It covers this thread alone; what other threads allocate does not
                // show.
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                engine.Frame(FrameSeconds);
                var t1 = Stopwatch.GetTimestamp();
                var a1 = GC.GetAllocatedBytesForCurrentThread();
                var ms = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                var now = engine.Scene;
                // A non-null name marks the frame as a load, so a change to no scene passes an
                // empty name rather than null.
                meter.Add(ms, a1 - a0, now != scene ? now?.Name ?? "" : null);
                timings?.FrameFinished(ms);
                // Comes after the measuring, so the request itself is not in the frame's figures;
                // i + 1 is the number of frames finished.
                SceneRequests.LoadDue(engine, args.LoadsAfter, i + 1);

                // With timings, two more frames show the first frame of the scene that decided the run.
                if (bot != null && watcher.Decided && (timings == null || ++framesAfterOutcome > 2))
                {
                    break;
                }
            }
        }
        finally
        {
            // The probe is reachable through a static, so it is cleared even when a frame throws
            // and cannot outlive this run.
            FrameProbe.Current = null;
        }

        var sorted = meter.SortedSteadyMs();
        figures.Frames = meter.Frames;
        figures.SteadyFrames = meter.SteadyFrames;
        figures.FrameMsMedian = RunFigures.Quantile(sorted, 0.5);
        figures.FrameMsP99 = RunFigures.Quantile(sorted, 0.99);
        figures.FrameMsWorstSteady = meter.WorstSteadyMs;
        figures.WorstSteadyFrame = meter.WorstSteadyFrame;
        figures.FrameMsMax = meter.WorstMs;
        figures.AllocatedBytesPerFrame = meter.AllocatedBytesPerSteadyFrame;
        figures.AllocatingFrames = meter.AllocatingFrames;
        figures.Loads = meter.Loads;
        figures.Scene = engine.Scene?.Name ?? args.Scene;
        figures.Exceptions = engine.ExceptionCount;
        // The first match wins: an exception or hiding error makes the run an "error" even if the
        // bot reached an outcome, and "timeout" applies only to a bot run that stayed undecided.
        figures.Outcome = engine.ExceptionCount > 0 || hide?.Error != null ? "error" : bot != null && !watcher.Decided ? "timeout" : watcher.Outcome;
        timings?.Finish();
        output.WriteLine(figures.ToText());
        WriteAllocatingFrames(meter, output);
        if (probe != null)
        {
            WriteProbe(probe, output);
        }

        return figures;
    }

    private static void WriteAllocatingFrames(FrameMeter meter, TextWriter output)
    {
        if (meter.FirstAllocatingFrames.Count == 0)
        {
            return;
        }

        var line = new System.Text.StringBuilder("allocating steady frames (frame: bytes):");
        foreach (var (frame, bytes) in meter.FirstAllocatingFrames)
        {
            line.Append(CultureInfo.InvariantCulture, $" {frame}: {bytes},");
        }

        // Drops the comma after the last entry; the early return above guarantees there is one.
        line.Length--;
        // The meter lists a limited number of frames but counts all of them: 20 allocating frames
        // with 16 listed end in "and 4 more".
        if (meter.AllocatingFrames > meter.FirstAllocatingFrames.Count)
        {
            line.Append(CultureInfo.InvariantCulture, $" and {meter.AllocatingFrames - meter.FirstAllocatingFrames.Count} more");
        }

        output.WriteLine(line.ToString());
    }

    private static void WriteProbe(FrameProbe probe, TextWriter output)
    {
        output.WriteLine("steady frames (and scene-change frames), by site: bytes allocated, calls that allocated, slowest call, total time");
        foreach (var row in probe.Report(slowMs: 5))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {row.Bytes,10} B  {row.AllocatingCalls,7} calls  {row.SlowestMs,8:F2} ms  {row.TotalMs,9:F1} ms  {row.Site}"));
        }
    }
}
