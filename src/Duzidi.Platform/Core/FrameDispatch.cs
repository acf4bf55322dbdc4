namespace Duzidi.Platform.Core;

/// <summary>
/// The scene's per-frame, late and fixed-step lists. Only types that override a step are listed. Removal
/// during a pass leaves a hole that is compacted after the pass, so iteration order stays stable.
/// </summary>
internal sealed class FrameDispatch
{
    private const int MinimumStartRoom = 128;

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
    public void Reserve(ComponentCensus census)
    {
        int update = 0, late = 0, fixedStep = 0, starting = 0;
        for (var id = 0; id < census.Length; id++)
        {
            var count = census.CountAt(id);
            if (count > 0 && census.TypeAt(id) is { } info)
            {
                update += info.HasUpdate ? count : 0;
                late += info.HasLateUpdate ? count : 0;
                fixedStep += info.HasFixedUpdate ? count : 0;
                starting += info.NeedsStart ? count : 0;
            }
        }

        Room(_update, update);
        Room(_late, late);
        Room(_fixed, fixedStep);

        // Only types with a start or a step are queued; the floor leaves room for a burst of copies made in play.
        starting = Math.Max(starting, MinimumStartRoom);
        Room(_startQueue, starting);
        Room(_starting, starting);
    }

    // A list grows only when the room left is nearly used (a second reserve after wake-up mostly keeps it), and
    // then to exactly the room asked for, not to twice its length.
    private static void Room<T>(List<T> list, int count)
    {
        if (list.Capacity < count + 32)
        {
            list.Capacity = WithRoom(count);
        }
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
            _scene.Guard(c, ComponentHooks.Start, "Start");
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
                _scene.Guard(c, ComponentHooks.Update, "Update");
            }
        }

        if (_updateHoles)
        {
            Compact(list, Step.Update);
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
                _scene.Guard(c, ComponentHooks.LateUpdate, "LateUpdate");
            }
        }

        if (_lateHoles)
        {
            Compact(list, Step.Late);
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
                _scene.Guard(c, ComponentHooks.FixedUpdate, "FixedUpdate");
            }
        }

        if (_fixedHoles)
        {
            Compact(list, Step.Fixed);
            _fixedHoles = false;
        }
    }

    private enum Step
    {
        Update,
        Late,
        Fixed,
    }

    // The slot is chosen by a switch, not a setter lambda: a lambda's cached delegate is made on its first call, mid-play.
    private static void Compact(List<Component?> list, Step step)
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
            switch (step)
            {
                case Step.Update:
                    c.UpdateSlot = w;
                    break;
                case Step.Late:
                    c.LateSlot = w;
                    break;
                default:
                    c.FixedSlot = w;
                    break;
            }

            w++;
        }

        list.RemoveRange(w, list.Count - w);
    }
}
