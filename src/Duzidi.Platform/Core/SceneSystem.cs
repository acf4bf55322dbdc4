namespace Duzidi.Platform.Core;

/// <summary>
/// Per-scene service of a platform module (physics world, navigation, animation). Created with the scene
/// from the engine's factories and disposed with it. Systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class SceneSystem : IDisposable
{
    public Scene Scene { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Called once the scene's objects are built, before their hooks run: the place to size lists for them.</summary>
    protected virtual void BeforeWake(IReadOnlyList<Component> components)
    {
    }

    /// <summary>Called after the scene's objects are built and activated, before its first frame.</summary>
    protected virtual void SceneStarted()
    {
    }

    /// <summary>One fixed step, after the components' fixed-step hooks.</summary>
    protected virtual void FixedStep(float dt)
    {
    }

    /// <summary>After every component's per-frame step.</summary>
    protected virtual void AfterUpdate(float dt)
    {
    }

    /// <summary>After every component's late step.</summary>
    protected virtual void AfterLateUpdate(float dt)
    {
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    internal void RunBeforeWake(IReadOnlyList<Component> components) => BeforeWake(components);

    internal void RunSceneStarted() => SceneStarted();

    internal void RunFixedStep(float dt) => FixedStep(dt);

    internal void RunAfterUpdate(float dt) => AfterUpdate(dt);

    internal void RunAfterLateUpdate(float dt) => AfterLateUpdate(dt);
}

/// <summary>Engine-wide service that survives scene loads (input devices, the audio mixer, the scene loader).</summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Start of a frame, before physics; input polls here.</summary>
    protected virtual void BeginFrame()
    {
    }

    /// <summary>End of a frame, after destroys; audio mixes here.</summary>
    protected virtual void EndFrame()
    {
    }

    protected virtual void SceneLoaded(Scene scene)
    {
    }

    protected virtual void SceneUnloading(Scene scene)
    {
    }

    protected virtual void Shutdown()
    {
    }

    internal void RunBeginFrame() => BeginFrame();

    internal void RunEndFrame() => EndFrame();

    internal void RunSceneLoaded(Scene scene) => SceneLoaded(scene);

    internal void RunSceneUnloading(Scene scene) => SceneUnloading(scene);

    internal void RunShutdown() => Shutdown();
}

/// <summary>Dense per-type ids so typed lookups are an array index.</summary>
internal static class TypeSlots
{
    private static int _next;

    public static int Next() => Interlocked.Increment(ref _next) - 1;
}

internal static class TypeSlot<T>
{
    public static readonly int Id = TypeSlots.Next();
}
