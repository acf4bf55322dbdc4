using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Duzidi.Platform.Content;

/// <summary>
/// Makes the arrays, lists and plain values scene data fills, through delegates made once per type and kept:
/// the runtime's own per-type caches behind <see cref="Array.CreateInstance(Type, int)"/> and
/// <see cref="Activator.CreateInstance(Type)"/> are dropped by garbage collections and rebuilt on the next load.
/// Failures are those of the reflected way: a wrong item as <see cref="Array.SetValue(object, int)"/> or
/// <see cref="IList.Add"/> refuses it, a throwing constructor inside a <see cref="TargetInvocationException"/>.
/// </summary>
internal static class ValueFactories
{
    private static readonly ConcurrentDictionary<Type, Func<List<object?>, Array>> Arrays = new();
    private static readonly ConcurrentDictionary<Type, Func<List<object?>, IList>> Lists = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Plains = new();

    /// <summary>An array of <paramref name="elementType"/> holding the items.</summary>
    public static Array ArrayOf(Type elementType, List<object?> items) =>
        (Arrays.TryGetValue(elementType, out var make) ? make : Arrays.GetOrAdd(elementType, static t => Bind<Func<List<object?>, Array>>(nameof(MakeArray), t)))(items);

    /// <summary>A <see cref="List{T}"/> of <paramref name="elementType"/> holding the items.</summary>
    public static IList ListOf(Type elementType, List<object?> items) =>
        (Lists.TryGetValue(elementType, out var make) ? make : Lists.GetOrAdd(elementType, static t => Bind<Func<List<object?>, IList>>(nameof(MakeList), t)))(items);

    /// <summary>A new value of a struct, or of a class with a public parameterless constructor.</summary>
    public static object New(Type type)
    {
        var make = Plains.TryGetValue(type, out var m) ? m : Plains.GetOrAdd(type, static t => CompileNew(t));
        try
        {
            return make();
        }
        catch (Exception ex) when (ex is not MissingMethodException)
        {
            throw new TargetInvocationException(ex);
        }
    }

    private static TDelegate Bind<TDelegate>(string method, Type elementType)
        where TDelegate : Delegate =>
        typeof(ValueFactories).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(elementType).CreateDelegate<TDelegate>();

    private static Array MakeArray<T>(List<object?> items)
    {
        var arr = new T[items.Count];
        for (var i = 0; i < arr.Length; i++)
        {
            if (items[i] is T item)
            {
                arr[i] = item;
            }
            else if (items[i] is not null)
            {
                ((Array)arr).SetValue(items[i], i);
            }
        }

        return arr;
    }

    private static IList MakeList<T>(List<object?> items)
    {
        var list = new List<T>(items.Count);
        foreach (var o in items)
        {
            if (o is T item)
            {
                list.Add(item);
            }
            else
            {
                ((IList)list).Add(o);
            }
        }

        return list;
    }

    private static Func<object> CompileNew(Type type)
    {
        var ctor = type.GetConstructor(Type.EmptyTypes);
        if (ctor == null && !type.IsValueType)
        {
            return () => Activator.CreateInstance(type)!;
        }

        Expression made = ctor != null ? Expression.New(ctor) : Expression.New(type);
        return Expression.Lambda<Func<object>>(Expression.Convert(made, typeof(object))).Compile();
    }
}
