/*
 * Turns a clip event into a call on a component, with the reflection done ahead of the call.
 * Resolve looks up the component type, function name and argument kind in a shared cache; on a
 * miss, Build searches for a fitting method and Make wraps it through one of the generic Bind
 * methods into a delegate that takes the component and the event. The animator resolves its clips'
 * events against its object's components while binding, so the search is paid for before an event
 * fires.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Calls a clip event's operation on a component: a method of that name (public or not) taking the event's argument
/// type, or none. Resolved once per type, name and argument kind to a cached delegate.
/// </summary>
internal static class EventDispatch
{
    /// <summary>
    /// The key holds the argument kind but not its value, so events that differ only in their
    /// number or text share one delegate, which reads the value from the event it is given. Null
    /// results are stored too, so a type without a fitting method is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, EventArgumentKind), Action<Component, AnimationEvent>?> Cache = new();
    private static readonly MethodInfo WrapNone = typeof(EventDispatch).GetMethod(nameof(BindNone), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapInt = typeof(EventDispatch).GetMethod(nameof(BindInt), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapFloat = typeof(EventDispatch).GetMethod(nameof(BindFloat), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapString = typeof(EventDispatch).GetMethod(nameof(BindString), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapEvent = typeof(EventDispatch).GetMethod(nameof(BindEvent), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The call, or null when the component's type has no fitting method.</summary>
    public static Action<Component, AnimationEvent>? Resolve(Type type, AnimationEvent e) =>
        Cache.GetOrAdd((type, e.FunctionName, e.ArgumentKind), static key => Build(key.Item1, key.Item2, key.Item3));

    private static Action<Component, AnimationEvent>? Build(Type type, string name, EventArgumentKind kind)
    {
        // Prefer the method taking the event's own argument, then one taking the whole event, then none.
        var argType = kind switch
        {
            EventArgumentKind.Int => typeof(int),
            EventArgumentKind.Float => typeof(float),
            EventArgumentKind.String => typeof(string),
            _ => null,
        };
        // Kinds without a typed argument leave argType null and go straight to the whole-event
        // lookup.
        if (argType is not null && OperationCache.FindMethod(type, name, new[] { argType }) is { } typed)
        {
            var wrap = kind switch
            {
                EventArgumentKind.Int => WrapInt,
                EventArgumentKind.Float => WrapFloat,
                _ => WrapString,
            };
            return Make(wrap, typed);
        }

        if (OperationCache.FindMethod(type, name, new[] { typeof(AnimationEvent) }) is { } whole)
        {
            return Make(WrapEvent, whole);
        }

        if (OperationCache.FindMethod(type, name, Type.EmptyTypes) is { } plain)
        {
            return Make(WrapNone, plain);
        }

        // An event without an argument may still reach a method that takes one: it gets the default.
        if (kind == EventArgumentKind.None)
        {
            // The order decides between overloads: with both Step(string) and Step(int) present,
            // an event without an argument calls the string one.
            if (OperationCache.FindMethod(type, name, new[] { typeof(string) }) is { } s)
            {
                return Make(WrapString, s);
            }

            if (OperationCache.FindMethod(type, name, new[] { typeof(int) }) is { } i)
            {
                return Make(WrapInt, i);
            }

            if (OperationCache.FindMethod(type, name, new[] { typeof(float) }) is { } f)
            {
                return Make(WrapFloat, f);
            }
        }

        return null;
    }

    /// <summary>
    /// The wrapper is closed over the type that declares the method, not the component's own type,
    /// so an inherited method binds against its base class and the cast inside the delegate still
    /// holds for a derived component.
    /// </summary>
    private static Action<Component, AnimationEvent> Make(MethodInfo wrap, MethodInfo method) =>
        (Action<Component, AnimationEvent>)wrap.MakeGenericMethod(method.DeclaringType!).Invoke(null, new object[] { method })!;

    private static Action<Component, AnimationEvent> BindNone<T>(MethodInfo m)
        where T : Component
    {
        // An open instance delegate: the component is passed as the first argument, so one
        // delegate serves every instance of the type. The method must return void to fit Action.
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)c);
    }

    private static Action<Component, AnimationEvent> BindInt<T>(MethodInfo m)
        where T : Component
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (c, e) => d((T)c, e.IntArgument);
    }

    private static Action<Component, AnimationEvent> BindFloat<T>(MethodInfo m)
        where T : Component
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, e) => d((T)c, e.FloatArgument);
    }

    private static Action<Component, AnimationEvent> BindString<T>(MethodInfo m)
        where T : Component
    {
        var d = m.CreateDelegate<Action<T, string>>();
        // A null string argument reaches the method as an empty string.
        return (c, e) => d((T)c, e.StringArgument ?? string.Empty);
    }

    private static Action<Component, AnimationEvent> BindEvent<T>(MethodInfo m)
        where T : Component
    {
        var d = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, e) => d((T)c, e);
    }
}
