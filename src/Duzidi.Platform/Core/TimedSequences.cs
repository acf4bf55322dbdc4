namespace Duzidi.Platform.Core;

/// <summary>A routine of a component that waits between its steps; its record is reused once the routine ends.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine) => Reuse(owner, routine);

    public Component Owner { get; private set; } = null!;

    public bool IsRunning { get; internal set; }

    /// <summary>Counts the record's uses, so that a handle of an earlier use no longer reaches it.</summary>
    internal int Generation { get; private set; }

    internal IEnumerator<Wait> Routine { get; private set; } = null!;

    internal Wait Current { get; set; }

    internal double ResumeAt { get; set; }

    internal TimedSequence Reuse(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
        IsRunning = true;
        Current = default;
        ResumeAt = 0;
        return this;
    }

    /// <summary>Lets go of the routine and its owner, and ends every handle of this use.</summary>
    internal void Retire()
    {
        IsRunning = false;
        Generation++;
        Owner = null!;
        Routine = null!;
    }
}

/// <summary>The handle of one started sequence: stopping it or asking whether it runs only reaches that one.</summary>
public readonly struct SequenceHandle
{
    private readonly TimedSequence? _sequence;
    private readonly int _generation;

    internal SequenceHandle(TimedSequence sequence)
    {
        _sequence = sequence;
        _generation = sequence.Generation;
    }

    public bool IsRunning => _sequence is { } s && s.Generation == _generation && s.IsRunning;

    public void Stop()
    {
        if (_sequence is { } s && s.Generation == _generation)
        {
            s.IsRunning = false;
        }
    }
}

/// <summary>The scene's timed sequences, resumed once per frame after the late step.</summary>
public sealed class TimedSequences
{
    // Records kept for the next sequences: starting one in play then allocates only its routine.
    private const int SpareRecords = 16;

    private readonly Scene _scene;
    private readonly List<TimedSequence> _running = new(SpareRecords);
    private readonly Stack<TimedSequence> _spare = new(SpareRecords);

    internal TimedSequences(Scene scene)
    {
        _scene = scene;
        for (var i = 0; i < SpareRecords; i++)
        {
            var record = new TimedSequence(null!, null!);
            record.Retire();
            _spare.Push(record);
        }
    }

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var s in _running)
            {
                if (s.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _scene.Engine.Log.Warning($"Timed sequence of {owner.GetType().Name} not started: '{owner.SceneObject.Name}' is inactive.");
            return default;
        }

        var seq = _spare.TryPop(out var spare) ? spare.Reuse(owner, routine) : new TimedSequence(owner, routine);
        var handle = new SequenceHandle(seq);
        if (Advance(seq))
        {
            _running.Add(seq);
        }
        else
        {
            Release(seq);
        }

        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes every sequence whose wait is over; sequences started during the pass wait a frame.</summary>
    internal void Run()
    {
        var count = _running.Count;
        var time = _scene.Engine.Time;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning)
            {
                continue;
            }

            var ready = s.Current.Kind switch
            {
                Wait.WaitKind.Frame => true,
                Wait.WaitKind.GameSeconds => time.Time >= s.ResumeAt,
                Wait.WaitKind.RealSeconds => time.UnscaledTime >= s.ResumeAt,
                _ => SafeCondition(s),
            };
            if (ready && !Advance(s))
            {
                s.IsRunning = false;
            }
        }

        // Sequences started during the pass sit after the ones resumed; the order of the rest is kept.
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning)
            {
                _running[kept++] = s;
            }
            else
            {
                Release(s);
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);
    }

    internal void Clear()
    {
        foreach (var s in _running)
        {
            Release(s);
        }

        _running.Clear();
    }

    private void Release(TimedSequence s)
    {
        s.Retire();
        _spare.Push(s);
    }

    private bool SafeCondition(TimedSequence s)
    {
        try
        {
            return s.Current.Condition!();
        }
        catch (Exception ex)
        {
            _scene.Engine.ReportException(s.Owner, ex);
            s.IsRunning = false;
            return false;
        }
    }

    /// <summary>Runs the routine to its next wait; false when it ended or failed.</summary>
    private bool Advance(TimedSequence s)
    {
        bool more;
        var probe = FrameProbe.Current;
        var mark = probe?.Begin() ?? default;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            _scene.Engine.ReportException(s.Owner, ex);
            s.IsRunning = false;
            return false;
        }
        finally
        {
            probe?.End(mark, s.Owner.GetType(), "sequence");
        }

        if (!more || !s.IsRunning)
        {
            s.IsRunning = false;
            return false;
        }

        var w = s.Routine.Current;
        s.Current = w;
        var time = _scene.Engine.Time;
        s.ResumeAt = w.Kind switch
        {
            Wait.WaitKind.GameSeconds => time.Time + w.Amount,
            Wait.WaitKind.RealSeconds => time.UnscaledTime + w.Amount,
            _ => 0,
        };
        return true;
    }
}
