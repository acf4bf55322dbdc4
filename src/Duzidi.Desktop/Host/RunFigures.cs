using System.Globalization;
using System.Text.Json;

namespace Duzidi.Desktop.Host;

/// <summary>What a headless run measured; printed and written as one JSON object.</summary>
public sealed class RunFigures
{
    public int Frames { get; set; }

    public double LoadMs { get; set; }

    /// <summary>Time the first frame waited, after the load, for the background compile to finish.</summary>
    public double WarmupWaitMs { get; set; }

    public double FrameMsMedian { get; set; }

    public double FrameMsP99 { get; set; }

    /// <summary>Worst frame of any kind, loads and warm-up included.</summary>
    public double FrameMsMax { get; set; }

    /// <summary>Worst frame once its scene had run its warm-up, scene-change frames left out.</summary>
    public double FrameMsWorstSteady { get; set; }

    /// <summary>Index in the run of that frame, or -1.</summary>
    public int WorstSteadyFrame { get; set; } = -1;

    public int SteadyFrames { get; set; }

    /// <summary>Steady frames that allocated anything.</summary>
    public int AllocatingFrames { get; set; }

    /// <summary>The first load and every scene change in the run.</summary>
    public IReadOnlyList<SceneLoadFigure> Loads { get; set; } = Array.Empty<SceneLoadFigure>();

    public double AllocatedBytesPerFrame { get; set; }

    public string Outcome { get; set; } = "ran";

    public string Scene { get; set; } = "";

    public long Exceptions { get; set; }

    public string ToJson()
    {
        var o = new Dictionary<string, object>
        {
            ["frames"] = Frames,
            ["loadMs"] = Math.Round(LoadMs, 3),
            ["warmupWaitMs"] = Math.Round(WarmupWaitMs, 3),
            ["frameMsMedian"] = Math.Round(FrameMsMedian, 4),
            ["frameMsP99"] = Math.Round(FrameMsP99, 4),
            ["frameMsMax"] = Math.Round(FrameMsMax, 4),
            ["frameMsWorstSteady"] = Math.Round(FrameMsWorstSteady, 4),
            ["worstSteadyFrame"] = WorstSteadyFrame,
            ["steadyFrames"] = SteadyFrames,
            ["allocatedBytesPerFrame"] = Math.Round(AllocatedBytesPerFrame, 2),
            ["allocatingFrames"] = AllocatingFrames,
            ["loads"] = Loads.Select(static l => new Dictionary<string, object> { ["scene"] = l.Scene, ["frame"] = l.Frame, ["ms"] = Math.Round(l.Ms, 3) }).ToArray(),
            ["outcome"] = Outcome,
            ["scene"] = Scene,
            ["exceptions"] = Exceptions,
        };
        return JsonSerializer.Serialize(o);
    }

    public string ToText()
    {
        var text = string.Create(
            CultureInfo.InvariantCulture,
            $"frames {Frames}  load {LoadMs:F1} ms (+{WarmupWaitMs:F0} ms compile)  steady {SteadyFrames}: median {FrameMsMedian:F3} ms  p99 {FrameMsP99:F3} ms  worst {FrameMsWorstSteady:F3} ms (frame {WorstSteadyFrame})  allocated {AllocatedBytesPerFrame:F1} B/frame in {AllocatingFrames} frames  max {FrameMsMax:F3} ms  scene {Scene}  outcome {Outcome}");
        foreach (var l in Loads.Skip(1))
        {
            text += string.Create(CultureInfo.InvariantCulture, $"{Environment.NewLine}  scene change to {l.Scene} at frame {l.Frame}: {l.Ms:F1} ms");
        }

        return text;
    }

    /// <summary>The value at a quantile of sorted samples (nearest rank).</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
