using System.Collections.Concurrent;
using System.Reflection;

namespace Duzidi.Platform.Core;

/// <summary>Resolves a component's parameterless operation by name once, to a cached delegate.</summary>
public static class OperationCache
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Cache = new();
    private static readonly MethodInfo WrapMethod = typeof(OperationCache).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The operation as a delegate, or null when the type has no parameterless method of that name.</summary>
    public static Action<Component>? Resolve(Type type, string operation) =>
        Cache.GetOrAdd((type, operation), static key => Build(key.Item1, key.Item2));

    /// <summary>
    /// Resolves every operation a delayed call could name on a component type (its own and inherited parameterless
    /// void methods, down to <see cref="Component"/>), so the first call of each during play finds its delegate made;
    /// building one allocates about a kilobyte. Other types are ignored. Safe on a worker thread.
    /// </summary>
    public static int Prepare(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            return 0;
        }

        var n = 0;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType == typeof(void) && !m.IsSpecialName && !m.ContainsGenericParameters && m.GetParameters().Length == 0
                    && Resolve(type, m.Name) != null)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Finds an instance method by name on the type or its bases, public or not, taking no arguments.</summary>
    public static MethodInfo? FindMethod(Type type, string name, Type[] parameters)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, parameters);
            if (m != null)
            {
                return m;
            }
        }

        return null;
    }

    private static Action<Component>? Build(Type type, string operation)
    {
        var m = FindMethod(type, operation, Type.EmptyTypes);
        if (m == null)
        {
            return null;
        }

        return (Action<Component>)WrapMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;
    }

    private static Action<Component> Wrap<T>(MethodInfo method)
        where T : Component
    {
        var typed = method.CreateDelegate<Action<T>>();
        return c => typed((T)c);
    }
}
