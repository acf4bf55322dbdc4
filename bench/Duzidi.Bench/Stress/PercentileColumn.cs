/*
 * Adds a summary column with one chosen percentile of each case's operation times. The shorter
 * GetValue overload forwards to the longer one, which reads the case's statistics and formats the
 * result.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Duzidi.Bench.Stress;

/// <summary>A percentile of the measured operation times (BenchmarkDotNet's own set stops at 95).</summary>
internal sealed class PercentileColumn(int percentile) : IColumn
{
    /// <summary>
    /// Includes the percentile, so columns for different percentiles keep distinct ids.
    /// </summary>
    public string Id => $"P{percentile}";

    public string ColumnName => $"P{percentile}";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Statistics;

    public int PriorityInCategory => 100;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Time;

    public string Legend => $"{percentile}th percentile of the operation time";

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // Null when the case has no report or its report has no results; the cell then shows NA.
        var statistics = summary[benchmarkCase]?.ResultStatistics;
        if (statistics == null)
        {
            return "NA";
        }

        var nanoseconds = statistics.Percentiles.Percentile(percentile);
        // Statistics are in nanoseconds, so 16,700,000 prints as "16.700 ms". The style argument
        // is not used: the unit stays milliseconds whatever the summary's own time unit.
        return (nanoseconds / 1_000_000.0).ToString("0.000 ms", System.Globalization.CultureInfo.InvariantCulture);
    }
}
