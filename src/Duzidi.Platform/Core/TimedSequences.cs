namespace Duzidi.Platform.Core;

/// <summary>A running routine of a component that waits between its steps.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current { get; set; }

    internal double ResumeAt { get; set; }

    public void Stop() => IsRunning = false;
}

/// <summary>The scene's timed sequences, resumed once per frame after the late step.</summary>
public sealed class TimedSequences
{
    private readonly Scene _scene;
    private readonly List<TimedSequence> _running = new();

    internal TimedSequences(Scene scene) => _scene = scene;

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

    internal TimedSequence? Start(Component owner, IEnumerator<Wait> routine)
    {
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _scene.Engine.Log.Warning($"Timed sequence of {owner.GetType().Name} not started: '{owner.SceneObject.Name}' is inactive.");
            return null;
        }

        var seq = new TimedSequence(owner, routine);
        if (Advance(seq))
        {
            _running.Add(seq);
        }

        return seq;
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

        _running.RemoveAll(static s => !s.IsRunning);
    }

    internal void Clear()
    {
        foreach (var s in _running)
        {
            s.IsRunning = false;
        }

        _running.Clear();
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
