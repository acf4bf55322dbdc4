namespace Duzidi.Platform.Core;

/// <summary>
/// The scene's per-frame, late and fixed-step lists. Only types that override a step are listed. Removal
/// during a pass leaves a hole that is compacted after the pass, so iteration order stays stable.
/// </summary>
internal sealed class FrameDispatch
{
    private readonly Scene _scene;
    private readonly List<Component?> _update = new();
    private readonly List<Component?> _late = new();
    private readonly List<Component?> _fixed = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _starting = new();
    private bool _updateHoles;
    private bool _lateHoles;
    private bool _fixedHoles;

    public FrameDispatch(Scene scene) => _scene = scene;

    public int UpdateCount => _update.Count;

    /// <summary>
    /// Makes room for every component of the scene, active or not, so objects switched on during play do not grow
    /// the lists in the middle of a frame.
    /// </summary>
    public void Reserve(List<Component> components)
    {
        int update = 0, late = 0, fixedStep = 0;
        foreach (var c in components)
        {
            var info = c.TypeInfo;
            update += info.HasUpdate ? 1 : 0;
            late += info.HasLateUpdate ? 1 : 0;
            fixedStep += info.HasFixedUpdate ? 1 : 0;
        }

        _update.EnsureCapacity(WithRoom(update));
        _late.EnsureCapacity(WithRoom(late));
        _fixed.EnsureCapacity(WithRoom(fixedStep));
        _startQueue.EnsureCapacity(WithRoom(components.Count));
        _starting.EnsureCapacity(WithRoom(components.Count));
    }

    // Room beyond the level's own components for the copies made in play (traps, calls, pieces).
    private static int WithRoom(int count) => count + (count / 4) + 32;

    public void QueueStart(Component c)
    {
        if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    public void Add(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasUpdate && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _update.Count;
            _update.Add(c);
        }

        if (info.HasLateUpdate && c.LateSlot < 0)
        {
            c.LateSlot = _late.Count;
            _late.Add(c);
        }

        if (info.HasFixedUpdate && c.FixedSlot < 0)
        {
            c.FixedSlot = _fixed.Count;
            _fixed.Add(c);
        }
    }

    public void Remove(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _update[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _updateHoles = true;
        }

        if (c.LateSlot >= 0)
        {
            _late[c.LateSlot] = null;
            c.LateSlot = -1;
            _lateHoles = true;
        }

        if (c.FixedSlot >= 0)
        {
            _fixed[c.FixedSlot] = null;
            c.FixedSlot = -1;
            _fixedHoles = true;
        }
    }

    /// <summary>Runs Start for the components queued before this call; later ones wait a frame.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < _starting.Count; i++)
        {
            var c = _starting[i];
            c.StartQueued = false;
            if (!c.IsLive || c.IsStarted)
            {
                continue;
            }

            c.IsStarted = true;
            _scene.Guard(c, static x => x.RunStart(), "Start");
            if (c.IsLive)
            {
                Add(c);
            }
        }

        _starting.Clear();
    }

    public void RunUpdate()
    {
        var list = _update;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null)
            {
                _scene.Guard(c, static x => x.RunUpdate(), "Update");
            }
        }

        if (_updateHoles)
        {
            Compact(list, static (c, i) => c.UpdateSlot = i);
            _updateHoles = false;
        }
    }

    public void RunLateUpdate()
    {
        var list = _late;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null)
            {
                _scene.Guard(c, static x => x.RunLateUpdate(), "LateUpdate");
            }
        }

        if (_lateHoles)
        {
            Compact(list, static (c, i) => c.LateSlot = i);
            _lateHoles = false;
        }
    }

    public void RunFixedUpdate()
    {
        var list = _fixed;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null)
            {
                _scene.Guard(c, static x => x.RunFixedUpdate(), "FixedUpdate");
            }
        }

        if (_fixedHoles)
        {
            Compact(list, static (c, i) => c.FixedSlot = i);
            _fixedHoles = false;
        }
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null)
            {
                continue;
            }

            list[w] = c;
            setSlot(c, w);
            w++;
        }

        list.RemoveRange(w, list.Count - w);
    }
}
