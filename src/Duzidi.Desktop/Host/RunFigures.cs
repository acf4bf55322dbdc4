using System.Globalization;
using System.Text.Json;

namespace Duzidi.Desktop.Host;

/// <summary>What a headless run measured; printed and written as one JSON object.</summary>
public sealed class RunFigures
{
    public int Frames { get; set; }

    public double LoadMs { get; set; }

    public double FrameMsMedian { get; set; }

    public double FrameMsP99 { get; set; }

    public double FrameMsMax { get; set; }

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
            ["frameMsMedian"] = Math.Round(FrameMsMedian, 4),
            ["frameMsP99"] = Math.Round(FrameMsP99, 4),
            ["frameMsMax"] = Math.Round(FrameMsMax, 4),
            ["allocatedBytesPerFrame"] = Math.Round(AllocatedBytesPerFrame, 2),
            ["outcome"] = Outcome,
            ["scene"] = Scene,
            ["exceptions"] = Exceptions,
        };
        return JsonSerializer.Serialize(o);
    }

    public string ToText() => string.Create(
        CultureInfo.InvariantCulture,
        $"frames {Frames}  load {LoadMs:F1} ms  frame median {FrameMsMedian:F3} ms  p99 {FrameMsP99:F3} ms  max {FrameMsMax:F3} ms  allocated {AllocatedBytesPerFrame:F1} B/frame  scene {Scene}  outcome {Outcome}");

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
