using System.Globalization;
using System.Runtime.CompilerServices;

namespace Duzidi.Platform.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every log line. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>A line built in a reused buffer, valid only during the call; sinks that keep lines copy it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>The game's log: plain text lines at info, warning or error level, fanned out to sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();
    private volatile int _sinkCount;

    /// <summary>Whether any sink receives lines; callers can skip formatting a line nobody reads.</summary>
    public bool IsListening => _sinkCount > 0;

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
            _sinkCount = _sinks.Count;
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
            _sinkCount = _sinks.Count;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message.AsSpan());

    public void Warning(string message) => Write(LogLevel.Warning, message.AsSpan());

    public void Error(string message) => Write(LogLevel.Error, message.AsSpan());

    /// <summary>An interpolated line, formatted (invariant culture) into a reused buffer: no string is made.</summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Info, ref line);

    public void Warning([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Warning, ref line);

    public void Error([InterpolatedStringHandlerArgument("")] ref LogLine line) => Write(LogLevel.Error, ref line);

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            for (var i = 0; i < _sinks.Count; i++)
            {
                _sinks[i].Write(level, message);
            }
        }
    }

    private void Write(LogLevel level, ref LogLine line)
    {
        Write(level, line.Text);
        line.Clear();
    }

    /// <summary>A log that discards everything; for tools and tests that do not read it.</summary>
    public static Log Silent() => new();
}

/// <summary>Writes lines to standard output (info) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Opens both streams now: each allocates several kilobytes when first used, which may be mid-frame.</summary>
    public ConsoleLogSink()
    {
        _ = Console.Out;
        _ = Console.Error;
    }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            var error = Console.Error;
            error.Write(level == LogLevel.Warning ? "[Warning] " : "[Error] ");
            error.WriteLine(message);
        }
    }
}

/// <summary>Appends timestamped lines to a file, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    private readonly char[] _stamp = new char[16];

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_writer)
        {
            DateTime.UtcNow.TryFormat(_stamp, out var n, "HH:mm:ss.fff", CultureInfo.InvariantCulture);
            _writer.Write(_stamp, 0, n);
            _writer.Write(level switch
            {
                LogLevel.Info => " Info    ",
                LogLevel.Warning => " Warning ",
                _ => " Error   ",
            });
            _writer.WriteLine(message);
        }
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_lines)
        {
            return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }
}
