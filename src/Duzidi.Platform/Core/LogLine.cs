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
    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, string? format)
    {
        // Numbers are written here through their own types: the library's generic path may still run unoptimized
        // (and box) when the caller was compiled ahead of it.
        Span<char> text = stackalloc char[64];
        int written;
        var done = typeof(T) == typeof(double) ? Unsafe.As<T, double>(ref value).TryFormat(text, out written, format, CultureInfo.InvariantCulture)
            : typeof(T) == typeof(float) ? Unsafe.As<T, float>(ref value).TryFormat(text, out written, format, CultureInfo.InvariantCulture)
            : typeof(T) == typeof(int) ? Unsafe.As<T, int>(ref value).TryFormat(text, out written, format, CultureInfo.InvariantCulture)
            : typeof(T) == typeof(long) ? Unsafe.As<T, long>(ref value).TryFormat(text, out written, format, CultureInfo.InvariantCulture)
            : Unformatted(out written);
        if (done)
        {
            _inner.AppendFormatted(text[..written]);
            return;
        }

        _inner.AppendFormatted(value, format);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, int alignment) => _inner.AppendFormatted(value, alignment);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, int alignment, string? format) => _inner.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => _inner.AppendFormatted(value);

    public void AppendFormatted(string? value) => _inner.AppendFormatted(value);

    internal void Clear() => _inner.Clear();

    private static bool Unformatted(out int written)
    {
        written = 0;
        return false;
    }
}
