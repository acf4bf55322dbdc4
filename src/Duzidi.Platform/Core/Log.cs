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

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            for (var i = 0; i < _sinks.Count; i++)
            {
                _sinks[i].Write(level, message);
            }
        }
    }

    /// <summary>A log that discards everything; for tools and tests that do not read it.</summary>
    public static Log Silent() => new();
}

/// <summary>Writes lines to standard output (info) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine($"[{level}] {message}");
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

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {level,-7} {message}");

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
