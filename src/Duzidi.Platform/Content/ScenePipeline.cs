using System.Text.Json;

namespace Duzidi.Platform.Content;

/// <summary>
/// Parses an outlined scene file's units (see <see cref="SceneFileLayout"/>) on several threads while the game
/// thread builds them in file order: the scene parse threads work from the last unit back, and the game thread
/// parses each unit it reaches before they do, so the load is never held up by a helper. Whoever parses a unit
/// also preloads the assets it names, and later disposes its document (documents rent their buffers from the
/// shared pool, whose fast part belongs to the thread). A unit that does not parse strictly ends the pipeline with
/// <see cref="UnitState.Restart"/>: the caller drops what it built and loads the file whole, which reads it
/// leniently or reports its error as always.
/// </summary>
internal sealed class ScenePipeline : IDisposable
{
    // Strict reading, by the most containers a document may nest.
    private static readonly JsonDocumentOptions[] Strict = MakeOptions();

    private const int Untouched = 0, Parsing = 1, Parsed = 2, Broken = 3;

    private readonly ContentManager _content;

    // Guards the helpers' coming and going; the game thread waits on it for those still parsing.
    private readonly object _gate = new();

    // Set once the build is done with the documents, so each helper disposes its own.
    private readonly ManualResetEventSlim _released = new();

    // The file and its units, set once by Open before the helpers may read them.
    private ReadOnlyMemory<byte> _utf8;
    private IReadOnlyList<LayoutUnit> _units = [];
    private JsonDocument? _header;
    private JsonDocument?[] _documents = [];
    private int[] _states = [];
    private bool[] _byHelper = [];
    private bool _preload;
    private AssetPreloader? _preloader;
    private Arena? _arena;
    private byte[]? _rented;
    private volatile bool _opened;
    private volatile bool _closed;
    private int _parsing;

    // The unit the game thread is at: a helper that meets a unit already taken at or before it stops there.
    private int _mainAt = -1;

    // The game thread and every helper that began hold the pipeline; the last to let go disposes the event.
    private int _holders = 1;

    private ScenePipeline(ContentManager content) => _content = content;

    public enum UnitState
    {
        /// <summary>The unit is parsed and its assets are loaded.</summary>
        Ready,

        /// <summary>Every unit was handed over.</summary>
        End,

        /// <summary>The file is to be loaded whole; nothing handed over should be kept.</summary>
        Restart,
    }

    /// <summary>The file's root with its "objects" emptied.</summary>
    public JsonElement Header => _header!.RootElement;

    /// <summary>
    /// Reads and outlines the file on the calling thread (so reading errors come from here) and starts the helpers;
    /// null, with the bytes given back, when the file is not plain enough to outline or its scene keys are amiss,
    /// so it is to be loaded whole.
    /// </summary>
    public static ScenePipeline? TryStart(ContentManager content, SceneSource source, out FileStamp? stamp)
    {
        // Taken before the read, so a file written meanwhile reads as changed next time.
        stamp = FileStamp.Of(source);

        // The helpers wake while the file is read and outlined, and wait for it.
        var pipeline = new ScenePipeline(content);
        SceneParseThreads.Run(pipeline.Help);
        byte[]? rented = null;
        try
        {
            var utf8 = source.ReadUtf8(out rented);
            var layout = SceneFileLayout.TryRead(utf8.Span);
            var header = layout != null ? TryHeader(layout.Header(utf8.Span)) : null;
            if (header == null)
            {
                SceneSource.ReturnRented(ref rented);
                pipeline.Dispose();
                return null;
            }

            pipeline.Open(utf8, rented, layout!, header, preload: !content.IsPreloaded(source, stamp));
            return pipeline;
        }
        catch
        {
            SceneSource.ReturnRented(ref rented);
            pipeline.Dispose();
            throw;
        }
    }

    private void Open(ReadOnlyMemory<byte> utf8, byte[]? rented, SceneFileLayout layout, JsonDocument header, bool preload)
    {
        _utf8 = utf8;
        _rented = rented;
        _units = layout.Units;
        _header = header;
        _documents = new JsonDocument?[_units.Count];
        _states = new int[_units.Count];
        _byHelper = new bool[_units.Count];
        _preload = preload;
        _preloader = preload ? new AssetPreloader(_content) : null;
        _arena = new Arena(ArenaSize);
        _opened = true;
    }

    /// <summary>Unit <paramref name="index"/> (units are taken in order, each once), parsed here if the helper has not begun it.</summary>
    public UnitState Next(int index, out JsonElement obj, out LayoutUnit unit)
    {
        obj = default;
        unit = default;
        if (index >= _units.Count)
        {
            return UnitState.End;
        }

        Volatile.Write(ref _mainAt, index);
        if (Interlocked.CompareExchange(ref _states[index], Parsing, Untouched) == Untouched)
        {
            Parse(index, _preloader, _arena!);
        }
        else
        {
            var spinner = default(SpinWait);
            while (Volatile.Read(ref _states[index]) == Parsing)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }
        }

        if (Volatile.Read(ref _states[index]) == Broken)
        {
            return UnitState.Restart;
        }

        unit = _units[index];
        obj = _documents[index]!.RootElement;
        return UnitState.Ready;
    }

    /// <summary>Stops the helpers, disposes this thread's documents and lets each helper dispose its own.</summary>
    public void Dispose()
    {
        // Set before the lock is taken, so helpers at work stop at their next unit.
        _closed = true;
        lock (_gate)
        {
            while (_parsing > 0)
            {
                Monitor.Wait(_gate);
            }
        }

        for (var i = 0; i < _documents.Length; i++)
        {
            if (!_byHelper[i])
            {
                _documents[i]?.Dispose();
                _documents[i] = null;
            }
        }

        _header?.Dispose();
        _arena?.Return();
        SceneSource.ReturnRented(ref _rented);
        _released.Set();
        LetGo();
    }

    // One helper's whole job: parse from the last unit back, then, once the build is done, dispose what it parsed.
    private void Help()
    {
        lock (_gate)
        {
            if (_closed)
            {
                // The load is over already.
                return;
            }

            _parsing++;
            _holders++;
        }

        // Yielding, never sleeping: the read and outline take a fraction of a millisecond.
        var spinner = default(SpinWait);
        while (!_opened && !_closed)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }

        if (!_opened)
        {
            // The file is loaded whole after all, or could not be read.
            Stopped();
            LetGo();
            return;
        }

        var mine = new List<int>();
        var arena = new Arena(ArenaSize);
        var preloader = _preload ? new AssetPreloader(_content) : null;
        try
        {
            for (var i = _units.Count - 1; i >= 0 && !_closed; i--)
            {
                if (Interlocked.CompareExchange(ref _states[i], Parsing, Untouched) != Untouched)
                {
                    if (i <= Volatile.Read(ref _mainAt))
                    {
                        // The game thread has come this far: it parses the rest.
                        break;
                    }

                    continue;
                }

                _byHelper[i] = true;
                mine.Add(i);
                if (!Parse(i, preloader, arena))
                {
                    break;
                }
            }
        }
        finally
        {
            Stopped();
        }

        _released.Wait();
        foreach (var i in mine)
        {
            _documents[i]?.Dispose();
        }

        arena.Return();
        LetGo();
    }

    private void Stopped()
    {
        lock (_gate)
        {
            _parsing--;
            Monitor.PulseAll(_gate);
        }
    }

    private int ArenaSize => _utf8.Length + (2 * _units.Count);

    private void LetGo()
    {
        if (Interlocked.Decrement(ref _holders) == 0)
        {
            _released.Dispose();
        }
    }

    // False when the unit does not parse strictly, or its assets fail to load in a way the preloader does not
    // expect: the whole load, which comes next, then meets the same on the game thread and reports it.
    private bool Parse(int index, AssetPreloader? preloader, Arena arena)
    {
        var unit = _units[index];
        try
        {
            var bytes = arena.Take(SceneFileLayout.SizeOf(unit));
            SceneFileLayout.Write(_utf8.Span, unit, bytes.Span);
            var doc = _documents[index] = JsonDocument.Parse(bytes, Strict[unit.MaxDepth]);
            if (preloader != null)
            {
                if (unit.IsSplit)
                {
                    preloader.Want(doc.RootElement);
                }
                else
                {
                    foreach (var obj in doc.RootElement.EnumerateArray())
                    {
                        preloader.Want(obj);
                    }
                }

                preloader.LoadWanted();
            }

            Volatile.Write(ref _states[index], Parsed);
            return true;
        }
        catch (Exception)
        {
            Volatile.Write(ref _states[index], Broken);
            return false;
        }
    }

    // The scene keys beside "objects", as a whole parse checks them; anything amiss is reported by that parse.
    private static JsonDocument? TryHeader(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Strict[SceneFileLayout.MaxDepth]);
        }
        catch (JsonException)
        {
            return null;
        }

        if (ContentManager.UnknownSceneKey(doc.RootElement) != null)
        {
            doc.Dispose();
            return null;
        }

        return doc;
    }

    private static JsonDocumentOptions[] MakeOptions()
    {
        var options = new JsonDocumentOptions[SceneFileLayout.MaxDepth + 1];
        for (var depth = 1; depth < options.Length; depth++)
        {
            options[depth] = new JsonDocumentOptions { MaxDepth = depth };
        }

        return options;
    }

    /// <summary>One thread's room for the documents it parses, taken in order and given back whole.</summary>
    private sealed class Arena(int size)
    {
        private byte[]? _buffer;
        private int _used;

        public Memory<byte> Take(int length)
        {
            _buffer ??= System.Buffers.ArrayPool<byte>.Shared.Rent(size);
            var taken = _buffer.AsMemory(_used, length);
            _used += length;
            return taken;
        }

        public void Return()
        {
            if (_buffer != null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = null;
            }
        }
    }
}
