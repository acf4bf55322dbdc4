namespace Duzidi.Platform.Core;

/// <summary>
/// Base of every behaviour on a scene object. Hooks run in this order: <see cref="Awake"/> when the object is
/// first active, <see cref="OnEnable"/>, <see cref="Start"/> before the first per-frame step (components added
/// during a frame's update start on the next frame), then <see cref="Update"/> / <see cref="LateUpdate"/> /
/// <see cref="FixedUpdate"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public Engine Engine => SceneObject.Scene.Engine;

    public GameTime Time => SceneObject.Scene.Engine.Time;

    public GameRandom Random => SceneObject.Scene.Engine.Random;

    public Log Log => SceneObject.Scene.Engine.Log;

    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_owner == null || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                if (_owner.ActiveInHierarchy && !_owner.Scene.ActivationDeferred)
                {
                    GoLive();
                }
            }
            else
            {
                GoDormant(deactivating: false);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and its enable hook has run.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; private set; }

    internal bool StartQueued { get; set; }

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    // Slots in the scene's dispatch lists (-1: not listed).
    internal int UpdateSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    /// <summary>Schedules the named operation of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => Scene.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the named operation after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float rate) =>
        Scene.DelayedCalls.Schedule(this, operation, delay, MathF.Max(rate, 0f));

    /// <summary>Cancels every pending call of the named operation of this component.</summary>
    public void CancelInvoke(string operation) => Scene.DelayedCalls.Cancel(this, operation);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Scene.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string operation) => Scene.DelayedCalls.IsPending(this, operation);

    public bool IsInvoking() => Scene.DelayedCalls.IsPending(this, null);

    /// <summary>
    /// Starts a timed sequence; its first step runs now, up to its first wait. Refused (with a warning) while the
    /// object is inactive. Deactivating the object stops it.
    /// </summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Scene.Sequences.Start(this, routine);

    public void StopSequence(SequenceHandle sequence) => sequence.Stop();

    public void StopAllSequences() => Scene.Sequences.StopAll(this);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    internal void Bind(SceneObject owner, ComponentTypeInfo? info = null)
    {
        if (_owner != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'.");
        }

        _owner = owner;
        TypeInfo = info ?? ComponentTypeInfo.Of(GetType());
    }

    /// <summary>Awake on first activation, then enable when the component is enabled.</summary>
    internal void GoLive()
    {
        if (IsDestroyed || IsLive)
        {
            return;
        }

        var scene = SceneObject.Scene;
        var info = TypeInfo;
        if (!IsAwake)
        {
            IsAwake = true;
            if (info.HasAwake)
            {
                scene.Guard(this, ComponentHooks.Awake, "Awake");
                if (!SceneObject.ActiveInHierarchy || IsDestroyed)
                {
                    return;
                }
            }
        }

        if (!_enabled || IsLive)
        {
            return;
        }

        IsLive = true;
        if (info.HasOnEnable)
        {
            scene.Guard(this, ComponentHooks.OnEnable, "OnEnable");
            if (!IsLive)
            {
                return;
            }
        }

        if (IsStarted)
        {
            scene.Dispatch.Add(this);
        }
        else if (info.NeedsStart)
        {
            scene.Dispatch.QueueStart(this);
        }
        else
        {
            // Nothing to start and no step to list: started now rather than by a pass that would do nothing.
            IsStarted = true;
        }
    }

    internal void GoDormant(bool deactivating)
    {
        if (deactivating && IsAwake)
        {
            var scene = SceneObject.Scene;
            scene.Sequences.StopAll(this);
            scene.DelayedCalls.CancelRepeating(this);
        }

        if (!IsLive)
        {
            return;
        }

        IsLive = false;
        SceneObject.Scene.Dispatch.Remove(this);
        SceneObject.Scene.Guard(this, ComponentHooks.OnDisable, "OnDisable");
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var scene = SceneObject.Scene;
        scene.Sequences.StopAll(this);
        scene.DelayedCalls.Cancel(this, null);
        IsDestroyed = true;
        if (IsAwake)
        {
            scene.Guard(this, ComponentHooks.OnDestroy, "OnDestroy");
        }

        scene.UnregisterComponent(this);
    }
}
