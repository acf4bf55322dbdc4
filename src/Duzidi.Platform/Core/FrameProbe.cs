using System.Diagnostics;

namespace Duzidi.Platform.Core;

/// <summary>
/// Diagnostic: managed bytes allocated on the game thread, the slowest single call and the total time, per site (component
/// hook, delayed call, sequence step, scene system, engine module). A site counts only its own share, not that
/// of sites nested in it. Off unless a host installs one in <see cref="Current"/>; then only while
/// <see cref="Enabled"/>.
/// </summary>
public sealed class FrameProbe
{
    // Sized for every site of a level, so recording a new one allocates nothing that an enclosing site would count.
    private readonly Dictionary<(Type Type, string Site), Totals> _sites = new(4096);
    private long _nestedBytes;
    private long _nestedTicks;

    [ThreadStatic]
    private static FrameProbe? _current;

    // Set once any thread installs a probe: until then the hot paths skip the per-thread read.
    private static volatile bool _everInstalled;

    /// <summary>
    /// The probe installed on this thread (the game thread of the engine it measures), or null: the engine then
    /// measures nothing. Per thread, so engines on other threads (tests side by side) neither count nor disturb it.
    /// </summary>
    public static FrameProbe? Current
    {
        get => _current;
        set
        {
            _current = value;
            _everInstalled |= value != null;
        }
    }

    /// <summary>As <see cref="Current"/>, without the per-thread read while no thread has ever installed a probe.</summary>
    internal static FrameProbe? CurrentIfAny => _everInstalled ? _current : null;

    public bool Enabled { get; set; }

    /// <summary>Every site that allocated or took at least <paramref name="slowMs"/> in one call; most bytes first.</summary>
    public IReadOnlyList<ProbeSite> Report(double slowMs)
    {
        var rows = new List<ProbeSite>();
        foreach (var (key, t) in _sites)
        {
            var ms = t.SlowestTicks * 1000.0 / Stopwatch.Frequency;
            if (t.Bytes > 0 || ms >= slowMs)
            {
                rows.Add(new ProbeSite($"{key.Type.Name}.{key.Site}", t.Bytes, t.AllocatingCalls, ms, t.TotalTicks * 1000.0 / Stopwatch.Frequency));
            }
        }

        rows.Sort(static (a, b) => b.Bytes != a.Bytes ? b.Bytes.CompareTo(a.Bytes) : b.SlowestMs.CompareTo(a.SlowestMs));
        return rows;
    }

    /// <summary>Opens a site: returns the mark that <see cref="End"/> takes back.</summary>
    public Mark Begin()
    {
        var mark = new Mark(GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp(), _nestedBytes, _nestedTicks);
        _nestedBytes = 0;
        _nestedTicks = 0;
        return mark;
    }

    public void End(Mark mark, Type type, string site)
    {
        var ticks = Stopwatch.GetTimestamp() - mark.Ticks;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - mark.Bytes;
        var ownBytes = bytes - _nestedBytes;
        var ownTicks = ticks - _nestedTicks;
        _nestedBytes = mark.OuterBytes + bytes;
        _nestedTicks = mark.OuterTicks + ticks;
        if (!Enabled)
        {
            return;
        }

        _sites.TryGetValue((type, site), out var t);
        _sites[(type, site)] = new Totals(
            t.Bytes + Math.Max(0, ownBytes),
            t.AllocatingCalls + (ownBytes > 0 ? 1 : 0),
            Math.Max(t.SlowestTicks, ownTicks),
            t.TotalTicks + ownTicks);
    }

    public readonly record struct Mark(long Bytes, long Ticks, long OuterBytes, long OuterTicks);

    private readonly record struct Totals(long Bytes, long AllocatingCalls, long SlowestTicks, long TotalTicks);
}

/// <summary>One row of a <see cref="FrameProbe"/> report.</summary>
public readonly record struct ProbeSite(string Site, long Bytes, long AllocatingCalls, double SlowestMs, double TotalMs);
