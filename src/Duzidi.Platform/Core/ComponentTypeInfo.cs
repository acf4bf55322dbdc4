using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Duzidi.Platform.Core;

/// <summary>What a component type overrides, found once per type so idle components cost nothing per frame.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private static int _nextId;

    private readonly Type _type;
    private Func<Component>? _create;

    private ComponentTypeInfo(Type type)
    {
        _type = type;
        Id = Interlocked.Increment(ref _nextId) - 1;
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasAwake = Overrides(type, "Awake");
        HasOnEnable = Overrides(type, "OnEnable");
        NeedsStart = Overrides(type, "Start") || HasUpdate || HasLateUpdate || HasFixedUpdate;
    }

    public Type Type => _type;

    /// <summary>Dense number of this type, for per-type counts kept in arrays.</summary>
    public int Id { get; }

    /// <summary>How many type infos have been made so far (every <see cref="Id"/> is below it).</summary>
    public static int KnownCount => Volatile.Read(ref _nextId);

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    /// <summary>Going live skips the wake-up hooks a type leaves empty.</summary>
    public bool HasAwake { get; }

    public bool HasOnEnable { get; }

    /// <summary>
    /// Overrides Start or a step: going live queues it for the start pass. Any other type counts as started at once,
    /// since its Start would do nothing and no step list takes it.
    /// </summary>
    public bool NeedsStart { get; }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>The info of a component type known at compile time, found once per type.</summary>
    public static ComponentTypeInfo For<T>()
        where T : Component, new() => Known<T>.Info;

    /// <summary>The info of a type that can be added to an object; any other type is refused.</summary>
    public static ComponentTypeInfo OfConcrete(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }

        return Of(type);
    }

    /// <summary>
    /// A new component of the type, through a constructor call compiled on first use; a constructor that throws
    /// fails as <see cref="Activator.CreateInstance(Type)"/> does, with the exception inside a <see cref="TargetInvocationException"/>.
    /// </summary>
    public Component Create()
    {
        var create = _create ??= Compile(_type);
        try
        {
            return create();
        }
        catch (Exception ex) when (ex is not MissingMethodException)
        {
            throw new TargetInvocationException(ex);
        }
    }

    private static Func<Component> Compile(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) == null)
        {
            return () => (Component)Activator.CreateInstance(type)!;
        }

        return Expression.Lambda<Func<Component>>(Expression.New(type)).Compile();
    }

    private static class Known<T>
        where T : Component, new()
    {
        public static readonly ComponentTypeInfo Info = Of(typeof(T));
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
