using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Duzidi.Bench.Stress;

/// <summary>
/// What the game thread allocated over every frame the case ran after its setup (warm-up, measured and memory
/// frames), as tallied by <see cref="StressBenchmarks"/> in process: the most in one frame and the frames that
/// allocated. BenchmarkDotNet's own figure counts every thread in one frame after a forced collection.
/// </summary>
internal sealed class GameThreadAllocationColumn : IColumn
{
    public string Id => "GameThreadAllocated";

    public string ColumnName => "Game thread";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Metric;

    public int PriorityInCategory => 100;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Most bytes the game thread allocated in one frame, and the frames that allocated, over every frame after setup";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (benchmarkCase.Parameters[nameof(StressBenchmarks.Stalkers)] is not int stalkers
            || !StressBenchmarks.GameThreadTallies.TryGetValue(stalkers, out var tally))
        {
            return "NA";
        }

        return string.Create(CultureInfo.InvariantCulture, $"{tally.MostBytes:N0} B, {tally.AllocatingFrames:N0} of {tally.Frames:N0} frames");
    }
}
