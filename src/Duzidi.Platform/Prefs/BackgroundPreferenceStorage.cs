using Duzidi.Platform.Core;

namespace Duzidi.Platform.Prefs;

/// <summary>
/// Hands every save to one long-lived writer thread, so the caller never waits for the disk. The saves coalesce:
/// while one is being written, later ones replace each other and the latest map is written next. The caller's
/// side copies into a map it keeps and allocates nothing once that map has room for every key. A failed write is
/// logged from the writer thread; <see cref="Flush"/> waits until everything handed over so far is stored.
/// </summary>
public sealed class BackgroundPreferenceStorage : IPreferenceStorage, IDisposable
{
    private readonly IPreferenceStorage _inner;
    private readonly Log _log;
    private readonly Thread _thread;
    // Guards the two maps and the counts; the saving side takes it for the copy only, then sets the wake event.
    private readonly Lock _gate = new();
    private readonly AutoResetEvent _wake = new(false);

    // Flush and the writer's completions meet on this monitor, off the saving path.
    private readonly object _done = new();

    // The latest map handed over, and the one the writer thread is storing; swapped under the gate.
    private Dictionary<string, PreferenceValue> _pending = new(StringComparer.Ordinal);
    private Dictionary<string, PreferenceValue> _writing = new(StringComparer.Ordinal);
    private long _handedOver;
    private long _stored;
    private bool _stopping;

    public BackgroundPreferenceStorage(IPreferenceStorage inner, Log log)
    {
        _inner = inner;
        _log = log;
        _thread = new Thread(WriteLoop, maxStackSize: 256 * 1024)
        {
            IsBackground = true,
            Name = "Preference writer",
        };
        _thread.Start();
    }

    /// <summary>Loads through the inner storage and sizes both maps as the store sizes its own.</summary>
    public void Load(IDictionary<string, PreferenceValue> entries)
    {
        _inner.Load(entries);
        lock (_gate)
        {
            _pending.EnsureCapacity(entries.Count + PreferenceStore.SpareKeys);
            _writing.EnsureCapacity(entries.Count + PreferenceStore.SpareKeys);
        }
    }

    /// <summary>Takes a copy of the map for the writer thread and returns at once; a failure is logged when it happens.</summary>
    public bool TrySave(IReadOnlyDictionary<string, PreferenceValue> entries, out string error)
    {
        lock (_gate)
        {
            if (_stopping)
            {
                error = "the preference writer has stopped";
                return false;
            }

            _pending.Clear();
            if (entries is Dictionary<string, PreferenceValue> map)
            {
                // The concrete type enumerates without boxing its enumerator.
                foreach (var pair in map)
                {
                    _pending[pair.Key] = pair.Value;
                }
            }
            else
            {
                foreach (var pair in entries)
                {
                    _pending[pair.Key] = pair.Value;
                }
            }

            _handedOver++;
        }

        _wake.Set();
        error = string.Empty;
        return true;
    }

    /// <summary>Returns once every save handed over before the call has been stored (or has failed and been logged).</summary>
    public void Flush()
    {
        long target;
        lock (_gate)
        {
            target = _handedOver;
        }

        lock (_done)
        {
            while (Volatile.Read(ref _stored) < target && _thread.IsAlive)
            {
                Monitor.Wait(_done, 100);
            }
        }
    }

    /// <summary>Stores what is still pending, then ends the writer thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
        }

        _wake.Set();
        _thread.Join();
        _wake.Dispose();
    }

    private void WriteLoop()
    {
        while (true)
        {
            long version;
            bool stopping;
            lock (_gate)
            {
                version = _handedOver;
                stopping = _stopping;
                if (version != _stored)
                {
                    (_pending, _writing) = (_writing, _pending);

                    // The next copy goes into the other map: grown here, so the saving thread does not grow it.
                    _pending.EnsureCapacity(_writing.Count);
                }
            }

            if (version == _stored)
            {
                if (stopping)
                {
                    return;
                }

                _wake.WaitOne();
                continue;
            }

            Store();
            lock (_done)
            {
                Volatile.Write(ref _stored, version);
                Monitor.PulseAll(_done);
            }
        }
    }

    private void Store()
    {
        try
        {
            if (!_inner.TrySave(_writing, out var error))
            {
                _log.Warning($"Preferences not saved: {error}. The values stay in memory for this run.");
            }
        }
        catch (Exception e)
        {
            // The writer thread must outlive a fault, or every later save would be lost with it.
            _log.Error($"Preferences not saved: the writer failed: {e}");
        }
    }
}
