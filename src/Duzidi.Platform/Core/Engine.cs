namespace Duzidi.Platform.Core;

/// <summary>
/// The game thread's engine: the clock, the shared random generator, the log, engine modules and the current
/// scene. <see cref="Frame"/> runs one frame in the fixed order: input, fixed steps, per-frame step, systems,
/// late step, delayed calls and sequences, destroys, then end-of-frame modules (audio).
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<EngineModule> _modules = new();
    private readonly List<(Type Type, Action<Scene> Add)> _systemFactories = new();
    private readonly Dictionary<Type, object> _services = new();
    private EngineModule?[] _moduleSlots = Array.Empty<EngineModule?>();
    private double _accumulator;

    public Engine(Log? log = null, ulong seed = 0)
    {
        Log = log ?? new Log();
        Random = new GameRandom(seed);
    }

    public GameTime Time { get; } = new();

    /// <summary>The one shared generator; the host seeds it.</summary>
    public GameRandom Random { get; set; }

    public Log Log { get; }

    /// <summary>The running scene, or null before the first load.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Exceptions raised by components and reported instead of ending the frame.</summary>
    public long ExceptionCount { get; private set; }

    public Exception? LastException { get; private set; }

    public event Action<Component?, Exception>? ExceptionRaised;

    public void AddModule<T>(T module)
        where T : EngineModule
    {
        var id = TypeSlot<T>.Id;
        if (id >= _moduleSlots.Length)
        {
            Array.Resize(ref _moduleSlots, id + 8);
        }

        if (_moduleSlots[id] != null)
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already installed.");
        }

        module.Engine = this;
        _moduleSlots[id] = module;
        _modules.Add(module);
        _modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        if (Scene != null)
        {
            module.RunSceneLoaded(Scene);
        }
    }

    public T GetModule<T>()
        where T : EngineModule =>
        TryGetModule<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}; the host installs it.");

    public T? TryGetModule<T>()
        where T : EngineModule
    {
        var id = TypeSlot<T>.Id;
        return id < _moduleSlots.Length ? (T?)_moduleSlots[id] : null;
    }

    /// <summary>Registers a per-scene system; every scene created afterwards gets one.</summary>
    public void AddSceneSystem<T>(Func<Scene, T> factory)
        where T : SceneSystem
    {
        if (_systemFactories.Exists(f => f.Type == typeof(T)))
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already registered.");
        }

        _systemFactories.Add((typeof(T), scene => scene.AddSystem(factory(scene))));
    }

    /// <summary>Plain services by type (preference store, application services) shared by every scene; disposable ones end with the engine.</summary>
    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public T GetService<T>()
        where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"The engine has no {typeof(T).Name} service.");

    public T? TryGetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// A new, empty scene with every registered system. Objects created in it get their hooks only when it
    /// becomes the running scene through <see cref="SetScene"/>.
    /// </summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name);
        foreach (var f in _systemFactories)
        {
            f.Add(scene);
        }

        scene.DeferActivation();
        return scene;
    }

    /// <summary>Replaces the running scene: the old one ends wholly, then the new one's objects wake and enable.</summary>
    public void SetScene(Scene scene)
    {
        if (scene.Engine != this)
        {
            throw new ArgumentException("The scene belongs to another engine.", nameof(scene));
        }

        var old = Scene;
        if (old != null && old != scene)
        {
            foreach (var m in _modules)
            {
                m.RunSceneUnloading(old);
            }

            old.Unload();
        }

        Scene = scene;
        _accumulator = 0;
        scene.ReserveDispatch();
        scene.EndDeferral();
        scene.RunStarted();
        foreach (var m in _modules)
        {
            m.RunSceneLoaded(scene);
        }
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        var t = Time;
        var real = float.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0f, t.MaximumDeltaTime) : 0f;
        t.UnscaledDeltaTime = real;
        t.UnscaledTime += real;
        var dt = real * t.TimeScale;
        t.Time += dt;
        t.DeltaTime = dt;

        var probe = FrameProbe.Current;
        for (var i = 0; i < _modules.Count; i++)
        {
            var mark = probe?.Begin() ?? default;
            _modules[i].RunBeginFrame();
            probe?.End(mark, _modules[i].GetType(), "BeginFrame");
        }

        var scene = Scene;
        if (scene != null)
        {
            var mark = probe?.Begin() ?? default;
            RunFixedSteps(scene, dt);
            probe?.End(mark, typeof(Scene), "fixed steps (outside hooks)");
            t.DeltaTime = dt;
            mark = probe?.Begin() ?? default;
            scene.RunUpdate(dt);
            probe?.End(mark, typeof(Scene), "update (outside hooks)");
            mark = probe?.Begin() ?? default;
            scene.RunLate(dt);
            probe?.End(mark, typeof(Scene), "late (outside hooks)");
            mark = probe?.Begin() ?? default;
            scene.RunScheduled();
            probe?.End(mark, typeof(Scene), "delayed calls and sequences (outside hooks)");
            mark = probe?.Begin() ?? default;
            scene.RunDestroys();
            probe?.End(mark, typeof(Scene), "destroys (outside hooks)");
        }

        for (var i = 0; i < _modules.Count; i++)
        {
            var mark = probe?.Begin() ?? default;
            _modules[i].RunEndFrame();
            probe?.End(mark, _modules[i].GetType(), "EndFrame");
        }

        t.FrameCount++;
    }

    public void ReportException(Component? source, Exception ex)
    {
        ExceptionCount++;
        LastException = ex;
        var where = source == null ? "engine" : $"{source.GetType().Name} on '{SafePath(source)}'";
        Log.Error($"Exception in {where}: {ex}");
        ExceptionRaised?.Invoke(source, ex);
    }

    public void Dispose()
    {
        if (Scene != null)
        {
            foreach (var m in _modules)
            {
                m.RunSceneUnloading(Scene);
            }

            Scene.Unload();
            Scene = null;
        }

        foreach (var m in _modules)
        {
            m.RunShutdown();
        }

        // Services that hold a thread or files (the preference writer) end with the engine, each once.
        var disposed = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var service in _services.Values)
        {
            if (service is IDisposable disposable && disposed.Add(service))
            {
                disposable.Dispose();
            }
        }
    }

    private static string SafePath(Component c)
    {
        try
        {
            return c.SceneObject.Path;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private void RunFixedSteps(Scene scene, float dt)
    {
        var t = Time;
        var step = t.FixedDeltaTime;
        _accumulator += dt;
        var steps = 0;
        t.IsRunningSlowly = false;
        t.InFixedStep = true;
        t.DeltaTime = step;
        while (_accumulator + 1e-7 >= step && steps < t.MaxFixedStepsPerFrame)
        {
            scene.RunFixedStep(step);
            _accumulator -= step;
            steps++;
        }

        t.InFixedStep = false;
        if (_accumulator >= step)
        {
            // Too far behind: drop the backlog rather than spiral.
            t.IsRunningSlowly = true;
            _accumulator %= step;
        }
    }
}
