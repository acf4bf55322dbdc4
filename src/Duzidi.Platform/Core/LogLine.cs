using System.Globalization;
using System.Runtime.CompilerServices;

namespace Duzidi.Platform.Core;

/// <summary>
/// Builds an interpolated log line in a per-thread buffer (invariant culture), so logging a line makes no string.
/// Longer lines spill into pooled arrays. The formatting calls are compiled optimized from the first line on: the
/// first, unoptimized compile of a generic formatting call boxes its value.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic]
    private static char[]? _scratch;

    private DefaultInterpolatedStringHandler _inner;

    public LogLine(int literalLength, int formattedCount, Log log)
    {
        _ = log;
        _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture, _scratch ??= new char[512]);
    }

    internal readonly ReadOnlySpan<char> Text => _inner.Text;

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    internal void Clear() => _inner.Clear();
}
