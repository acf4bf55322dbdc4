using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Duzidi.Platform.Content;
using Duzidi.Platform.Core;

namespace Duzidi.Bench.Stress;

/// <summary>
/// The level load against the parse of its file, timed in pairs a few milliseconds apart, so that both meet the
/// same state of the machine: on a shared host a core can run at half speed for seconds at a time, which moves
/// one benchmark's median and not the other's. Each pair: the parse alone (warm, the median of five in a row),
/// then, for each of the two ways a synchronous load may go (built while other threads parse, as it goes by
/// default, and parsed whole first), the level before it ended, memory collected and one load timed, as the
/// level-load benchmark does it; the two take turns at going first.
/// </summary>
internal static class PairedLevelLoad
{
    public const string Command = "paired-load";

    private const int ParsesPerPair = 5;

    public static int Run(IReadOnlyList<string> args)
    {
        var pairs = args.Count > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
        using var engine = BenchEngines.Headless();
        var content = engine.GetService<ContentManager>();
        var file = File.ReadAllBytes(Path.Combine(content.Root!, "scenes", "duzidi.json"));
        var loader = engine.GetModule<SceneLoader>();
        void Empty() => engine.SetScene(engine.CreateScene("Empty"));

        // Warm-up to the compiled forms the benchmark measures, both ways.
        for (var i = 0; i < 300; i++)
        {
            content.PipelinedLoads = i % 2 == 0;
            Empty();
            loader.LoadNow("Duzidi");
            Parse(file);
        }

        bool[] ways = [true, false];
        var loads = new double[ways.Length][];
        var ratios = new double[ways.Length][];
        for (var w = 0; w < ways.Length; w++)
        {
            loads[w] = new double[pairs];
            ratios[w] = new double[pairs];
        }

        var parses = new double[pairs];
        var round = new double[ParsesPerPair];
        for (var p = 0; p < pairs; p++)
        {
            // The level of the last load stays until the next load's teardown, so every load follows the end of a
            // level, as in the benchmark and in play (a load after a longer quiet spell runs up to 1 ms slower).
            Collect();
            for (var i = 0; i < ParsesPerPair; i++)
            {
                var t = Stopwatch.GetTimestamp();
                Parse(file);
                round[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }

            Array.Sort(round);
            parses[p] = round[ParsesPerPair / 2];
            for (var k = 0; k < ways.Length; k++)
            {
                var w = (p + k) % ways.Length;
                content.PipelinedLoads = ways[w];
                Empty();
                Collect();
                var start = Stopwatch.GetTimestamp();
                loader.LoadNow("Duzidi");
                loads[w][p] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                ratios[w][p] = loads[w][p] / parses[p];
            }
        }

        // What each way costs the machine as a whole: processor time of all threads over many loads (the clock the
        // system keeps for it is too coarse for one).
        var cpu = new double[ways.Length];
        var wall = new double[ways.Length];
        for (var w = 0; w < ways.Length; w++)
        {
            content.PipelinedLoads = ways[w];
            Collect();
            var process = Process.GetCurrentProcess();
            var before = process.TotalProcessorTime;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < pairs; i++)
            {
                Empty();
                loader.LoadNow("Duzidi");
            }

            wall[w] = Stopwatch.GetElapsedTime(start).TotalMilliseconds / pairs;
            process.Refresh();
            cpu[w] = (process.TotalProcessorTime - before).TotalMilliseconds / pairs;
        }

        content.PipelinedLoads = true;
        Console.WriteLine($"{pairs} pairs of the level load and the parse of its file alone");
        Console.WriteLine($"  parse median {Quantile(parses, 0.5):F3} ms   quartiles {Quantile(parses, 0.25):F3} – {Quantile(parses, 0.75):F3} ms");
        for (var w = 0; w < ways.Length; w++)
        {
            var within = ratios[w].Count(r => r <= 3.0);
            Console.WriteLine(ways[w] ? "  load built while other threads parse (the default)" : "  load parsed whole first");
            Console.WriteLine($"    load  median {Quantile(loads[w], 0.5):F3} ms   quartiles {Quantile(loads[w], 0.25):F3} – {Quantile(loads[w], 0.75):F3} ms");
            Console.WriteLine($"    ratio median {Quantile(ratios[w], 0.5):F2}×   quartiles {Quantile(ratios[w], 0.25):F2} – {Quantile(ratios[w], 0.75):F2}×   90th percentile {Quantile(ratios[w], 0.9):F2}×");
            Console.WriteLine($"    pairs within 3×: {within} of {pairs} ({100.0 * within / pairs:F0}%)");
            Console.WriteLine($"    {pairs} loads and teardowns in a row: {wall[w]:F3} ms a load by the clock, {cpu[w]:F3} ms of processor time");
        }

        return 0;
    }

    private static int Parse(byte[] file)
    {
        using var document = JsonDocument.Parse(file);
        return document.RootElement.GetProperty("objects").GetArrayLength();
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static double Quantile(double[] values, double q)
    {
        var sorted = values.Order().ToArray();
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }
}
