namespace Duzidi.Platform.Core;

/// <summary>
/// One loaded scene: its objects, their components, the per-frame dispatch, delayed calls, timed sequences
/// and the systems of the platform modules. A scene load replaces it wholly.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject?> _objects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    // The list of untagged objects, which every object made joins first, kept beside the table.
    private List<SceneObject>? _untagged;
    private readonly List<Component> _components = new();
    private readonly ComponentCensus _census = new();
    private bool _unloading;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<SceneSystem> _systems = new();
    private List<SceneObject> _deferredCreated = new();
    private List<Component> _deferredComponents = new();

    // The objects of the open deferral whose parent is not one of them, as they were made; stale once one of them moves.
    private List<SceneObject> _deferredTops = new();
    private bool _deferredTopsStale;

    // Lists an ending deferral hands over to the next one, so neither a load nor a copy made in play allocates them.
    private List<SceneObject>? _spareCreated;
    private List<SceneObject>? _spareTops;
    private List<Component>? _spareComponents;
    private SceneSystem?[] _systemSlots = Array.Empty<SceneSystem?>();
    private int _deferDepth;
    private int _openDeferral = 1;
    private bool _objectHoles;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Dispatch = new FrameDispatch(this);
        DelayedCalls = new DelayedCalls(this);
        Sequences = new TimedSequences(this);
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Free-form settings of the scene file (fog, ambient light, configuration values).</summary>
    public Dictionary<string, object> Settings { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<SceneObject> Roots => _roots;

    public DelayedCalls DelayedCalls { get; }

    public TimedSequences Sequences { get; }

    public bool IsUnloaded { get; private set; }

    public int ObjectCount { get; private set; }

    internal FrameDispatch Dispatch { get; }

    internal bool ActivationDeferred => _deferDepth > 0;

    /// <summary>
    /// Stamps the objects made while activation is deferred (objects made outside a deferral keep 0); the outermost
    /// deferral's end moves it on, so the objects it made stop counting as new all at once.
    /// </summary>
    internal int OpenDeferral => _openDeferral;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        o.SceneIndex = _objects.Count;
        _objects.Add(o);
        ObjectCount++;
        IndexTag(o);
        if (parent == null)
        {
            _roots.Add(o);
        }
        else
        {
            o.Transform.AttachInitial(parent);
        }

        if (ActivationDeferred)
        {
            if (parent == null || parent.SceneObject.DeferralStamp != _openDeferral)
            {
                _deferredTops.Add(o);
            }

            o.DeferralStamp = _openDeferral;
            _deferredCreated.Add(o);
        }

        o.RefreshActivation();
        return o;
    }

    /// <summary>
    /// Builds objects without running their hooks; when the outermost scope ends, Awake and OnEnable run
    /// top-down for everything created inside it, after all references are in place.
    /// </summary>
    public ActivationScope DeferActivation()
    {
        _deferDepth++;
        return new ActivationScope(this);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (!component.IsDestroyed)
        {
            _componentDestroyQueue.Add(component);
        }
    }

    /// <summary>First active object with this exact tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy && o.IsAlive)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Appends the active objects with this exact tag, in creation order.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy && o.IsAlive)
                {
                    results.Add(o);
                }
            }
        }
    }

    public SceneObject[] FindObjectsWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindObjectsWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>First active object with this name (a path "A/B" is followed from a top-level object).</summary>
    public SceneObject? Find(string name)
    {
        var slash = name.IndexOf('/');
        if (slash > 0)
        {
            foreach (var r in _roots)
            {
                if (r.ActiveInHierarchy && r.Name == name[..slash])
                {
                    var t = r.Transform.Find(name[(slash + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var o in _objects)
        {
            if (o != null && o.ActiveInHierarchy && o.IsAlive && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>First component of type T on an active object, in creation order; inactive ones when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                return t;
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Every live object, in creation order (including inactive ones).</summary>
    public void GetAllObjects(List<SceneObject> results)
    {
        foreach (var o in _objects)
        {
            if (o != null && !o.IsDestroyed)
            {
                results.Add(o);
            }
        }
    }

    /// <summary>Components of type T (or a type derived from it) in the scene, active or not, not yet destroyed.</summary>
    public int CountComponents<T>()
        where T : Component => _census.CountOf(typeof(T));

    public T GetSystem<T>()
        where T : SceneSystem =>
        TryGetSystem<T>() ?? throw new InvalidOperationException($"Scene '{Name}' has no {typeof(T).Name}; register it with the engine.");

    public T? TryGetSystem<T>()
        where T : SceneSystem
    {
        var id = TypeSlot<T>.Id;
        return id < _systemSlots.Length ? (T?)_systemSlots[id] : null;
    }

    internal void AddSystem<T>(T system)
        where T : SceneSystem
    {
        var id = TypeSlot<T>.Id;
        if (id >= _systemSlots.Length)
        {
            Array.Resize(ref _systemSlots, id + 8);
        }

        system.Scene = this;
        _systemSlots[id] = system;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.RemoveReference(o);

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _census.Add(c.TypeInfo);
    }

    // While the whole scene unloads the lists are dropped at the end instead of shrunk one entry at a time;
    // the finders skip destroyed entries meanwhile.
    internal void UnregisterComponent(Component c)
    {
        if (!_unloading)
        {
            _components.RemoveReference(c);
            _census.Remove(c.TypeInfo);
        }
    }

    internal void RetagObject(SceneObject o, string oldTag)
    {
        if (TagList(oldTag) is { } list)
        {
            // Objects are mostly retagged just after creation, at the end of their list.
            var at = list.LastIndexOf(o);
            if (at >= 0)
            {
                list.RemoveAt(at);
            }
        }

        IndexTag(o);
    }

    /// <summary>Runs a hook, reporting an exception instead of letting it end the frame.</summary>
    internal void Guard(Component c, Action<Component> hook, string site)
    {
        if (FrameProbe.CurrentIfAny is { } probe)
        {
            GuardProbed(probe, c, hook, site);
            return;
        }

        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Engine.ReportException(c, ex);
        }
    }

    private void GuardProbed(FrameProbe probe, Component c, Action<Component> hook, string site)
    {
        var mark = probe.Begin();
        try
        {
            hook(c);
        }
        catch (Exception ex)
        {
            Engine.ReportException(c, ex);
        }

        probe.End(mark, c.GetType(), site);
    }

    internal void EndDeferral()
    {
        if (--_deferDepth > 0)
        {
            return;
        }

        // Hooks may open deferrals of their own, which fill the fresh list while this one is walked.
        var created = _deferredCreated;
        _deferredCreated = Take(ref _spareCreated);
        var tops = _deferredTops;
        _deferredTops = Take(ref _spareTops);
        var ending = _openDeferral++;
        if (_deferredTopsStale)
        {
            // An object made here moved: find the tops again, in the order the objects were made.
            _deferredTopsStale = false;
            tops.Clear();
            foreach (var o in created)
            {
                var parent = o.Transform.Parent;
                if (parent == null || parent.SceneObject.DeferralStamp != ending)
                {
                    tops.Add(o);
                }
            }
        }

        // Hooks run top-down for each newly built subtree, after all of them exist.
        // Their active-in-hierarchy flags are already right: a deferred activation change sets them through the subtree.
        foreach (var top in tops)
        {
            if (!top.IsDestroyed)
            {
                top.CompleteActivation();
            }
        }

        var added = _deferredComponents;
        _deferredComponents = Take(ref _spareComponents);
        foreach (var c in added)
        {
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
            {
                c.GoLive();
            }
        }

        GiveBack(ref _spareCreated, created);
        GiveBack(ref _spareTops, tops);
        GiveBack(ref _spareComponents, added);
    }

    private static List<T> Take<T>(ref List<T>? spare)
    {
        var list = spare ?? new List<T>();
        spare = null;
        return list;
    }

    private static void GiveBack<T>(ref List<T>? spare, List<T> list)
    {
        list.Clear();
        spare ??= list;
    }

    internal void DeferComponent(Component c) => _deferredComponents.Add(c);

    /// <summary>An object made in the open deferral changed parent, so the tops noted as objects were made may be wrong.</summary>
    internal void DeferredObjectMoved() => _deferredTopsStale = true;

    internal void RunFixedStep(float dt)
    {
        Dispatch.RunFixedUpdate();
        var probe = FrameProbe.Current;
        foreach (var s in _systems)
        {
            var mark = probe?.Begin() ?? default;
            s.RunFixedStep(dt);
            probe?.End(mark, s.GetType(), "FixedStep");
        }
    }

    /// <summary>Components made so far, destroyed or not (the sizes a later build of the same file reserves).</summary>
    internal int ComponentSlots => _components.Count;

    internal int ObjectSlots => _objects.Count;

    /// <summary>Makes room for a scene of about this many objects and components (a builder that has built it before).</summary>
    internal void Reserve(int objects, int components)
    {
        _objects.EnsureCapacity(objects);
        _components.EnsureCapacity(components);
        if (!_byTag.ContainsKey(SceneObject.Untagged))
        {
            // Every object is listed here when made, until its tag is set.
            _byTag[SceneObject.Untagged] = _untagged = new List<SceneObject>(objects);
        }

        if (ActivationDeferred)
        {
            _deferredCreated.EnsureCapacity(objects);
        }
    }

    /// <summary>Sizes the per-frame lists (and the systems' lists) for the components built so far, before their hooks queue them.</summary>
    internal void ReserveDispatch()
    {
        Dispatch.Reserve(_census);
        foreach (var s in _systems)
        {
            s.RunBeforeWake(_components);
        }
    }

    internal void RunStarted()
    {
        // Again, for what the wake-up hooks added.
        Dispatch.Reserve(_census);

        // Destroys and copies made in play then use room made here, not in the frame that makes them.
        _destroyQueue.EnsureCapacity(32);
        _componentDestroyQueue.EnsureCapacity(32);
        _deferredCreated.EnsureCapacity(64);
        _deferredComponents.EnsureCapacity(128);
        (_spareCreated ??= new List<SceneObject>()).EnsureCapacity(64);
        (_spareComponents ??= new List<Component>()).EnsureCapacity(128);
        (_spareTops ??= new List<SceneObject>()).EnsureCapacity(16);
        _deferredTops.EnsureCapacity(16);
        foreach (var s in _systems)
        {
            s.RunSceneStarted();
        }
    }

    internal void RunUpdate(float dt)
    {
        Dispatch.RunStarts();
        Dispatch.RunUpdate();
        var probe = FrameProbe.Current;
        for (var i = 0; i < _systems.Count; i++)
        {
            var mark = probe?.Begin() ?? default;
            _systems[i].RunAfterUpdate(dt);
            probe?.End(mark, _systems[i].GetType(), "AfterUpdate");
        }
    }

    internal void RunLate(float dt)
    {
        Dispatch.RunLateUpdate();
        var probe = FrameProbe.Current;
        for (var i = 0; i < _systems.Count; i++)
        {
            var mark = probe?.Begin() ?? default;
            _systems[i].RunAfterLateUpdate(dt);
            probe?.End(mark, _systems[i].GetType(), "AfterLateUpdate");
        }
    }

    internal void RunScheduled()
    {
        DelayedCalls.Run();
        Sequences.Run();
    }

    internal void RunDestroys()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < _componentDestroyQueue.Count; i++)
            {
                var c = _componentDestroyQueue[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                c.GoDormant(deactivating: true);
                c.RunDestroy();
                c.SceneObject.RemoveComponent(c);
            }

            _componentDestroyQueue.Clear();
        }

        if (_destroyQueue.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (o.IsDestroyed)
            {
                continue;
            }

            var parent = o.Transform.Parent;
            DestroyTree(o);
            if (parent != null)
            {
                parent.DetachChild(o.Transform);
            }
            else
            {
                _roots.RemoveReference(o);
            }
        }

        _destroyQueue.Clear();
        if (_objectHoles)
        {
            CompactObjects();
        }
    }

    /// <summary>Drops a scene that never ran (a failed load): no hooks had run, so none run now.</summary>
    internal void Discard()
    {
        _deferDepth = 0;
        _deferredCreated.Clear();
        _deferredComponents.Clear();
        _deferredTops.Clear();
        _deferredTopsStale = false;
        foreach (var s in _systems)
        {
            s.Dispose();
        }

        IsUnloaded = true;
    }

    /// <summary>Ends every object of the scene (disable, then destroy hooks) and disposes its systems.</summary>
    internal void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        _unloading = true;
        foreach (var r in _roots.ToArray())
        {
            DestroyTree(r);
        }

        _roots.Clear();
        _components.Clear();
        _census.Clear();
        _byTag.Clear();
        _untagged = null;
        DelayedCalls.Clear();
        Sequences.Clear();
        foreach (var s in _systems)
        {
            s.Dispose();
        }

        IsUnloaded = true;
    }

    private void DestroyTree(SceneObject o)
    {
        var t = o.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(t.GetChild(i).SceneObject);
        }

        o.Teardown();
        if (!_unloading && _byTag.TryGetValue(o.Tag, out var list))
        {
            list.RemoveReference(o);
        }

        if (o.SceneIndex >= 0)
        {
            _objects[o.SceneIndex] = null;
            o.SceneIndex = -1;
            _objectHoles = true;
            ObjectCount--;
        }
    }

    private void CompactObjects()
    {
        var w = 0;
        for (var r = 0; r < _objects.Count; r++)
        {
            var o = _objects[r];
            if (o == null)
            {
                continue;
            }

            o.SceneIndex = w;
            _objects[w++] = o;
        }

        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = false;
    }

    private void IndexTag(SceneObject o)
    {
        var list = TagList(o.Tag);
        if (list == null)
        {
            list = new List<SceneObject>();
            _byTag[o.Tag] = list;
            if (o.Tag == SceneObject.Untagged)
            {
                _untagged = list;
            }
        }

        list.Add(o);
    }

    private List<SceneObject>? TagList(string tag) =>
        ReferenceEquals(tag, SceneObject.Untagged) && _untagged != null ? _untagged
        : _byTag.TryGetValue(tag, out var list) ? list : null;

    /// <summary>Ends a deferred-activation block.</summary>
    public readonly struct ActivationScope : IDisposable
    {
        private readonly Scene _scene;

        internal ActivationScope(Scene scene) => _scene = scene;

        public void Dispose() => _scene.EndDeferral();
    }
}
